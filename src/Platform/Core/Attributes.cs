namespace NightCourier.Platform;

/// <summary>Makes a non-public field part of the saved data (JSON and authoring data).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeField : Attribute
{
}

/// <summary>Authoring metadata: the field is saved but not shown in the editor.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class HideInInspector : Attribute
{
}

/// <summary>Authoring metadata: a heading shown above the field.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = true)]
public sealed class HeaderAttribute : Attribute
{
    public readonly string header;
    public HeaderAttribute(string header) => this.header = header;
}

/// <summary>Authoring metadata: a hover text for the field.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class TooltipAttribute : Attribute
{
    public readonly string tooltip;
    public TooltipAttribute(string tooltip) => this.tooltip = tooltip;
}

/// <summary>Authoring metadata: the editor keeps the number between min and max (not enforced at run time).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class RangeAttribute : Attribute
{
    public readonly float min;
    public readonly float max;

    public RangeAttribute(float min, float max)
    {
        this.min = min;
        this.max = max;
    }
}

/// <summary>Authoring metadata: blank space above the field.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct, Inherited = true, AllowMultiple = true)]
public sealed class SpaceAttribute : Attribute
{
    public readonly float height;
    public SpaceAttribute() => height = 8f;
    public SpaceAttribute(float height) => this.height = height;
}

/// <summary>Authoring metadata: edit the string in a growing multi-line box.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class TextAreaAttribute : Attribute
{
    public readonly int minLines;
    public readonly int maxLines;

    public TextAreaAttribute()
    {
        minLines = 3;
        maxLines = 3;
    }

    public TextAreaAttribute(int minLines, int maxLines)
    {
        this.minLines = minLines;
        this.maxLines = maxLines;
    }
}

/// <summary>Authoring metadata: edit the string in a fixed multi-line box.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class MultilineAttribute : Attribute
{
    public readonly int lines;
    public MultilineAttribute() => lines = 3;
    public MultilineAttribute(int lines) => this.lines = lines;
}
