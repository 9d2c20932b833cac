using Platform;

namespace Halvek;

/// <summary>Compares a stored preference with a configured value; the value read is kept in the matching bind field.</summary>
public class PlayerPrefsCheck : CheckBase
{
    public ValueType valueType = ValueType.IntValue;
    public NumericCompareType numericType = NumericCompareType.Equals;
    public StringCompareType stringType = StringCompareType.Equals;
    public int compareInt;
    public float compareFloat;
    public string compareString = "";
    public string key = "";
    public int bindInt;
    public float bindFloat;
    public string bindString = "";

    public override void CheckCondition()
    {
        switch (valueType)
        {
            case ValueType.IntValue:
                bindInt = Prefs.GetInt(key, 0);
                TriggerActivation(Compare(bindInt, compareInt, numericType));
                break;
            case ValueType.FloatValue:
                bindFloat = Prefs.GetFloat(key, 0);
                TriggerActivation(Compare(bindFloat, compareFloat, numericType));
                break;
            default:
                bindString = Prefs.GetString(key, "");
                TriggerActivation(Compare(bindString, compareString, stringType));
                break;
        }
    }
}
