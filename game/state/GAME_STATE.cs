using Platform;

/// <summary>
/// The player's progress record. The field order is the save-game JSON's key order: keep it.
/// </summary>
public class GAME_STATE : DataObject
{
    public int coins;
    public int park;
    public int track;
    public int lastParkReached;
    public int lastTrackReached;
    public string? nickName;
    public int races;
    public int wins;
    public int crash;
    public int smash;
    public string? character;
    public string? ride;
    public int rideSpeed;
    public int rideBoost;
    public bool music;
    public bool audio;
    public Dictionary<string, string> licenses = new();
    /// <summary>The UTC day (yyyymmdd) whose daily challenge has paid its coins; 0 before the first.</summary>
    public int dailyPaid;
    /// <summary>
    /// How often the game was completed. After the first time the parks are raced again from the start, so
    /// park and track alone cannot tell a later lap from an earlier one; two devices' progress is compared by it
    /// first. Absent (null) in a save from before it was kept: such a save counts one lap once the point
    /// reached was recorded (<see cref="Laps"/>).
    /// </summary>
    [System.Runtime.Serialization.OptionalField] public int? laps;

    /// <summary>A record with no values set at all (for reading a text into); the game's defaults come from <see cref="CreateDefault"/>.</summary>
    public GAME_STATE() { }

    /// <summary>A new player's record. The steps run in a fixed order because the nickname draws a random number.</summary>
    public static GAME_STATE CreateDefault()
    {
        var s = new GAME_STATE
        {
            character = "festival1",
            music = true,
            audio = true,
            ride = "default_ride",
            rideSpeed = 15,
            rideBoost = 15,
        };
        s.licenses = new Dictionary<string, string>();
        s.nickName = RandomNickname();
        s.licenses[s.character] = s.character;
        s.licenses["fox1"] = "fox1";
        s.licenses[s.ride] = s.ride;
        return s;
    }

    /// <summary>The completed laps, counting a save from before they were kept as one lap once it recorded a point reached.</summary>
    public int Laps => laps ?? (lastParkReached > 0 || lastTrackReached > 0 ? 1 : 0);

    /// <summary>
    /// A saved game read on its own (a cloud copy, a sync base): the defaults, without drawing a nickname (that
    /// would move the run's random numbers), overwritten by what the text holds. Null when it does not import.
    /// </summary>
    public static GAME_STATE? Read(string? json, out string? why)
    {
        var s = new GAME_STATE { character = "festival1", music = true, audio = true, ride = "default_ride", rideSpeed = 15, rideBoost = 15, nickName = "Player" };
        s.licenses[s.character] = s.character;
        s.licenses["fox1"] = "fox1";
        s.licenses[s.ride] = s.ride;
        return s.TryImportJson(json, out why) ? s : null;
    }

    /// <summary>
    /// Takes every value of <paramref name="other"/>, licences included as they are there (unlike an import,
    /// which only adds): for adopting a state the cloud settled on, in place, so readers of the live record see it.
    /// </summary>
    public void CopyFrom(GAME_STATE other)
    {
        foreach (var f in DataObjectJson.FieldsOf(typeof(GAME_STATE)))
            if (f.Name != nameof(licenses)) f.SetValue(this, f.GetValue(other));
        licenses.Clear();
        foreach (var (k, v) in other.licenses) licenses[k] = v;
    }

    internal static string RandomNickname() => "Player" + Rng.Range(10, 1000000);
}

/// <summary>One race's record: filled by the race, handed back to <see cref="AquaAPI.RaceCompleted"/>.</summary>
public class RACE_STATE
{
    public int park;
    public int track;
    public int coins;
    public int crash;
    public int smash;
    /// <summary>1 = winner; −1 = the player wiped out.</summary>
    public int position;
}
