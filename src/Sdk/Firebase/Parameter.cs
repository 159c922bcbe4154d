using System.Globalization;

namespace Sdk.Firebase;

/// <summary>One analytics event parameter: a text, an integer or a double.</summary>
public sealed class Parameter
{
    public Parameter(string name, string value)
    {
        Name = name;
        Value = value;
    }

    public Parameter(string name, long value)
    {
        Name = name;
        Value = value;
    }

    public Parameter(string name, double value)
    {
        Name = name;
        Value = value;
    }

    public string Name { get; }

    /// <summary>A string, a long or a double.</summary>
    public object Value { get; }

    public override string ToString() => Name + "=" + Convert.ToString(Value, CultureInfo.InvariantCulture) + (Value is double ? " (double)" : Value is long ? " (long)" : string.Empty);
}
