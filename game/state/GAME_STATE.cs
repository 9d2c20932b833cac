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
