namespace Halvek;

/// <summary>
/// The value comparison shared by the preference and bound-value checks: the value lands in the bind field
/// of its kind and is compared with the configured one.
/// </summary>
public abstract class ValueCheckBase : CheckBase
{
    public ValueType valueType = ValueType.IntValue;
    public NumericCompareType numericType = NumericCompareType.Equals;
    public StringCompareType stringType = StringCompareType.Equals;
    public int compareInt;
    public float compareFloat;
    public string compareString = "";
    public int bindInt;
    public float bindFloat;
    public string bindString = "";

    protected bool CompareBoundValue() => valueType switch
    {
        ValueType.IntValue => Compare(bindInt, compareInt, numericType),
        ValueType.FloatValue => Compare(bindFloat, compareFloat, numericType),
        _ => Compare(bindString, compareString, stringType),
    };
}
