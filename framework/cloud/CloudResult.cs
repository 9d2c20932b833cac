namespace Halvek.Cloud.API;

/// <summary>
/// What every cloud operation hands its callback: a reason code (0 on success), a message, the raw JSON
/// answer, and an operation-specific text and number.
/// </summary>
public class CloudResult
{
    public int errorCode;
    public string errorMessage = "";
    public string? jsonData;
    public string result = "";
    public long resultValue;

    /// <summary>A failure: <paramref name="json"/> is the server's error text, or null for one made here.</summary>
    public CloudResult(int code, string message, string? json)
    {
        errorCode = code;
        errorMessage = message ?? "";
        jsonData = json;
    }

    /// <summary>A success with the answer, an optional text result and a number.</summary>
    public CloudResult(string? json, string? textResult, long value)
    {
        jsonData = json;
        result = string.IsNullOrEmpty(textResult) ? "" : textResult;
        resultValue = value;
    }

    public bool IsSuccess => errorCode == 0;

    public override string ToString() => IsSuccess ? $"ok '{result}' {resultValue}" : $"error {errorCode}: {errorMessage}";
}

/// <summary>Virtual currency balances by currency name.</summary>
public class CloudResultCurrencies : CloudResult
{
    public Dictionary<string, int> currencies = new();

    public CloudResultCurrencies(int code, string message, string? json) : base(code, message, json) { }
    public CloudResultCurrencies(string? json, Dictionary<string, int> currencies) : base(json, null, 0) => this.currencies = currencies;
}

/// <summary>Name–value texts (the user's attributes).</summary>
public class CloudResultKeyPairs : CloudResult
{
    public Dictionary<string, string> keyPairs = new();

    public CloudResultKeyPairs(int code, string message, string? json) : base(code, message, json) { }
    public CloudResultKeyPairs(string? json, Dictionary<string, string> keyPairs) : base(json, null, 0) => this.keyPairs = keyPairs;
}

/// <summary>One page of a leaderboard and, where the board rotates, the milliseconds until it resets (−1 when it does not say).</summary>
public class CloudResultLeaderboard : CloudResult
{
    public List<CloudLeaderboardItem> leaderboard = new();
    public long timeBeforeReset;

    public CloudResultLeaderboard(int code, string message, string? json) : base(code, message, json) { }
    public CloudResultLeaderboard(string? json, List<CloudLeaderboardItem> leaderboard, long timeBeforeReset) : base(json, null, 0)
    {
        this.leaderboard = leaderboard;
        this.timeBeforeReset = timeBeforeReset;
    }
}

/// <summary>The data of each listed record, as JSON texts in answer order.</summary>
public class CloudResultList : CloudResult
{
    public List<string>? resultList;

    public CloudResultList(int code, string message, string? json) : base(code, message, json) { }
    public CloudResultList(string? json, List<string> resultList) : base(json, null, 0) => this.resultList = resultList;
}

/// <summary>The experience-level table.</summary>
public class CloudResultXPLevels : CloudResult
{
    public List<CloudXPLevelItem> levels = new();

    public CloudResultXPLevels(int code, string message, string? json) : base(code, message, json) { }
    public CloudResultXPLevels(string? json, List<CloudXPLevelItem> levels) : base(json, null, 0) => this.levels = levels;
}

public class CloudLeaderboardItem
{
    /// <summary>The profile id of the entry.</summary>
    public string owner = "";
    public long score;
    public int rank;
    public string name = "";
    /// <summary>The entry's extra data as JSON.</summary>
    public string data = "";
}

public class CloudXPLevelItem
{
    public int xpRequired;
    public int level;
    public string name = "";
    /// <summary>The currencies a level pays out; null when it pays none.</summary>
    public CloudResultCurrencies? rewards;
}
