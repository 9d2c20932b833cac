namespace Halvek;

/// <summary>
/// Compares the last value bound to its object (the three binding notifications) with a configured one;
/// until a value has arrived there is nothing to test.
/// </summary>
public class BindingValueCheck : CheckBase, IBindingReceiver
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
    [Platform.Content.RuntimeState] public bool haveValue;

    public void UpdateIntBindValue(int val) { bindInt = val; haveValue = true; }
    public void UpdateFloatBindValue(float val) { bindFloat = val; haveValue = true; }
    public void UpdateStringBindValue(string? val) { bindString = val ?? ""; haveValue = true; }

    public override void CheckCondition()
    {
        if (!haveValue) return;
        TriggerActivation(valueType switch
        {
            ValueType.IntValue => Compare(bindInt, compareInt, numericType),
            ValueType.FloatValue => Compare(bindFloat, compareFloat, numericType),
            _ => Compare(bindString, compareString, stringType),
        });
    }
}
