using Platform;

namespace Halvek;

/// <summary>Compares a stored preference with a configured value; the value read is kept in the matching bind field.</summary>
public class PlayerPrefsCheck : ValueCheckBase
{
    public string key = "";

    public override void CheckCondition()
    {
        switch (valueType)
        {
            case ValueType.IntValue: bindInt = Prefs.GetInt(key, 0); break;
            case ValueType.FloatValue: bindFloat = Prefs.GetFloat(key, 0); break;
            default: bindString = Prefs.GetString(key, ""); break;
        }
        TriggerActivation(CompareBoundValue());
    }
}
