using System.Reflection;

namespace ShapeKit.Generic;

/// <summary>A number kept inside its bounds: reading or writing clamps it (and keeps the clamped value).</summary>
public class BoundedValue
{
    public double value;
    public double lowerBound;
    public double upperBound;

    public BoundedValue(double value, double lowerBound, double upperBound)
    {
        this.value = value;
        this.lowerBound = lowerBound;
        this.upperBound = upperBound;
    }

    public double Value
    {
        get
        {
            value = Clamp(value);
            return value;
        }
        set => this.value = Clamp(value);
    }

    public double LowerBound
    {
        get => lowerBound;
        set => lowerBound = value;
    }

    public double UpperBound
    {
        get => upperBound;
        set => upperBound = value;
    }

    private double Clamp(double v) => v < lowerBound ? lowerBound : v > upperBound ? upperBound : v;
}

/// <summary>A method bound to its target and arguments, to be called later by name.</summary>
public class FunctionAsParameter
{
    public string name;
    public MethodInfo methodInfo;
    public object[] methodParameters;
    public object classObject;

    public FunctionAsParameter(object target, MethodInfo method, object[] parameters, string name = "")
    {
        classObject = target;
        methodInfo = method;
        methodParameters = parameters;
        this.name = name ?? string.Empty;
    }

    public object Invoke() => methodInfo.Invoke(classObject, methodParameters);

    public string GetName() => name;
}
