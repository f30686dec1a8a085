namespace Korvel;

/// <summary>
/// One buyable design value, authored as JSON under content/Resources/Modifications: its price, its picture
/// and the value itself (<see cref="RawValue"/>). <see cref="Uniqeness"/>, <see cref="category"/> and
/// <see cref="forSpecificCars"/> are authoring notes the game does not read.
/// </summary>
public abstract class ModificationItem : ScriptableObject
{
    public PriceInfo Price;
    public ResourceSprite Thumbnail = new();
    public int Uniqeness;
    public string category = string.Empty;
    public string[] forSpecificCars = Array.Empty<string>();

    /// <summary>The value as an object, as the shop cart keeps it.</summary>
    public abstract object RawValue { get; }

    /// <summary>The picture, or none when the item has no thumbnail.</summary>
    public Sprite ThumbnailSprite => string.IsNullOrEmpty(Thumbnail?.path) ? null : Thumbnail.Get();
}

/// <summary>An item holding a value of one type.</summary>
public abstract class ModificationItem<T> : ModificationItem
{
    public T Value;

    public override object RawValue => Value;
}

public class ModificationItem_Color : ModificationItem<Color> { }

public class ModificationItem_Float : ModificationItem<float> { }

/// <summary>A performance item: <see cref="ModificationItem{T}.Value"/> is the upgrade level.</summary>
public class ModificationItem_Int : ModificationItem<int> { }

/// <summary>A body texture: the value is a reference to the texture by resource path.</summary>
public class ModificationItem_ResourceAsset : ModificationItem<ResourceAsset> { }

public class ModificationItem_String : ModificationItem<string> { }
