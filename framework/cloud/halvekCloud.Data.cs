using System.Text;
using System.Text.Json;
using Halvek.Internal;
using Platform.Cloud;

namespace Halvek.Cloud.API;

// Typed access to what the backend keeps. None of these authenticate: callers do that first.
public static partial class halvekCloud
{
    /// <summary>
    /// Builds the operation's result from a success answer, calls <paramref name="succeeded"/> and counts the
    /// activity. Only what the protocol promises is a success: a JSON object with a <c>data</c> object. An empty
    /// body, a page of HTML or an object without <c>data</c> (a proxy's or a broken server's answer) is reported
    /// as a failure, so that it can never read as "nothing stored" or "done"; so is an answer the operation's
    /// own reading refuses (<see cref="BadAnswer"/>).
    /// </summary>
    static BackendSuccess Deliver<T>(Func<JsonElement?, string, T> build, Action<T>? succeeded, Action<CloudResult>? failed)
        => json =>
        {
            T result;
            try
            {
                if (string.IsNullOrWhiteSpace(json)) throw new BadAnswer("the answer is empty");
                using var doc = JsonDocument.Parse(json);
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("data", out var data)
                    || data.ValueKind != JsonValueKind.Object)
                    throw new BadAnswer("the answer has no data object");
                result = build(doc.RootElement, json);
            }
            catch (JsonException ex)
            {
                failed?.Invoke(new CloudResult(CloudErrorCodes.JSON_PARSING_ERROR, $"the backend's answer is not JSON: {ex.Message}", json));
                return;
            }
            catch (BadAnswer ex)
            {
                failed?.Invoke(new CloudResult(CloudErrorCodes.JSON_PARSING_ERROR, $"the backend's answer is not what the protocol promises: {ex.Message}", json));
                return;
            }
            succeeded?.Invoke(result);
            LogApiCall();
        };

    /// <summary>An answer that parsed but lacks what the operation needs from it.</summary>
    sealed class BadAnswer(string message) : Exception(message);

    /// <summary>
    /// For operations whose answer holds nothing to extract. The optional text becomes the result's
    /// text, which lets an update hand back the id it was called with.
    /// </summary>
    static BackendSuccess Plain(Action<CloudResult>? succeeded, Action<CloudResult>? failed, string? text = null) =>
        Deliver((_, json) => new CloudResult(json, text, 0), succeeded, failed);

    /// <summary>
    /// Prefixes the path with "data", under which the values read here sit: Data(root, "entityId")
    /// looks up data, then entityId. A null root, from an empty answer, gives null instead of a
    /// lookup.
    /// </summary>
    static JsonElement? Data(JsonElement? root, params string[] path) =>
        root is { } r ? CloudJson.At(r, ["data", .. path]) : null;

    /// <summary>
    /// Each member of currencyMap is an object with the amount in its "balance", hence balance:
    /// true.
    /// </summary>
    public static void GetVirtualCurrencies(Action<CloudResultCurrencies>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().GetCurrencies(Deliver((root, json) =>
            new CloudResultCurrencies(json, ReadCurrencies(Data(root, "currencyMap"), balance: true)), succeeded, failed), Fail(failed));

    /// <summary>
    /// Reads two shapes. With balance set, {"gold": {"balance": 5}} gives gold = 5; without it the
    /// member is the amount itself, as in {"gold": 5}.
    /// </summary>
    static Dictionary<string, int> ReadCurrencies(JsonElement? map, bool balance)
    {
        var d = new Dictionary<string, int>();
        // Assigning through the indexer lets the last of two members with the same name win, where
        // Add would throw.
        foreach (var p in CloudJson.Members(map))
            d[p.Name] = CloudJson.Int(balance ? CloudJson.At(p.Value, "balance") : p.Value);
        return d;
    }

    /// <summary>
    /// Attribute values are turned into text whatever their JSON type, since the result maps
    /// strings to strings.
    /// </summary>
    public static void GetUserAttributes(Action<CloudResultKeyPairs>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().GetAttributes(Deliver((root, json) =>
        {
            var d = new Dictionary<string, string>();
            foreach (var p in CloudJson.Members(Data(root, "attributes"))) d[p.Name] = CloudJson.Text(p.Value);
            return new CloudResultKeyPairs(json, d);
        }, succeeded, failed), Fail(failed));

    /// <summary>
    /// Sends an object with this one attribute. A null name or value is sent as "".
    /// </summary>
    public static void UpdateUserAttribute(string name, string value, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().UpdateAttributes(CloudJson.Object(name ?? "", value ?? ""), Plain(succeeded, failed), Fail(failed));

    /// <summary>
    /// The user's record of <paramref name="typeId"/>: its data as JSON in <c>result</c> and its version in
    /// <c>resultValue</c>; empty and 0 when the user has none.
    /// </summary>
    public static void GetUserSingeltonData(string typeId, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().ReadSingleton(typeId, Deliver((root, json) =>
        {
            var data = Data(root, "data");
            bool hasData = data is { ValueKind: not (JsonValueKind.Null or JsonValueKind.Undefined) };
            var version = Data(root, "version");
            if (!hasData && version == null) return new CloudResult(json, "", 0);   // the user has no such record
            if (data is not { ValueKind: JsonValueKind.Object } d) throw new BadAnswer("the record's data is not an object");
            if (version is not { ValueKind: JsonValueKind.Number } v || !v.TryGetInt64(out long n) || n < 1)
                throw new BadAnswer("the record carries no version");
            return new CloudResult(json, CloudJson.Json(d), n);
        }, succeeded, failed), Fail(failed));

    /// <summary>Writes the user's record of <paramref name="typeId"/> whatever version is stored.</summary>
    public static void UpdateUserSingeltonData(string typeId, string json, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        UpdateUserSingeltonData(typeId, json, -1, succeeded, failed);

    /// <summary>
    /// Writes the user's record of <paramref name="typeId"/> only if its stored version is still
    /// <paramref name="version"/> (0: no record yet; −1: any). On success <c>resultValue</c> is the version written;
    /// a record that moved on fails with <see cref="CloudErrorCodes.ENTITY_VERSION_MISMATCH"/>, nothing written.
    /// </summary>
    public static void UpdateUserSingeltonData(string typeId, string json, long version, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().WriteSingleton(typeId, json, version, Deliver((root, answer) =>
        {
            long written = Data(root, "version") is { ValueKind: JsonValueKind.Number } v && v.TryGetInt64(out long n) ? n : 0;
            if (version != -1 && written < 1) throw new BadAnswer("the write names no version");
            return new CloudResult(answer, typeId, written);
        }, succeeded, failed), Fail(failed));

    /// <summary>
    /// Takes the coin gifts waiting for the user, under a claim id the caller keeps until it has an answer:
    /// asking again with the same id answers what the first request took, never more gifts twice.
    /// <c>resultValue</c> is the coins claimed (0 when none were waiting), <c>result</c> the claim id.
    /// </summary>
    public static void ClaimGift(string claimId, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().ClaimGift(claimId, Deliver((root, json) =>
        {
            if (Data(root, "coins") is not { ValueKind: JsonValueKind.Number } c || !c.TryGetInt64(out long coins) || coins < 0)
                throw new BadAnswer("the claim names no coins");
            if (Data(root, "claimId") is not { ValueKind: JsonValueKind.String } id || id.GetString() != claimId)
                throw new BadAnswer("the claim answers another claim");
            return new CloudResult(json, claimId, coins);
        }, succeeded, failed), Fail(failed));

    /// <summary>
    /// The new record's id is the result's text, or "" when the answer has none. It is the id that
    /// GetGlobalData, UpdateGlobalData and DeleteGlobalData take.
    /// </summary>
    public static void CreateGlobalData(string type, string json, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().CreateGlobal(type, json, Deliver((root, answer) =>
            new CloudResult(answer, Data(root, "entityId") is { } id ? CloudJson.Text(id) : "", 0), succeeded, failed), Fail(failed));

    /// <summary>
    /// The record's data becomes JSON text in the result; an answer without "data" gives "".
    /// </summary>
    public static void GetGlobalData(string entityId, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().ReadGlobal(entityId, Deliver((root, answer) =>
            new CloudResult(answer, Data(root, "data") is { } d ? CloudJson.Json(d) : "", 0), succeeded, failed), Fail(failed));

    /// <summary>
    /// The result's text repeats the entity id, not the stored data.
    /// </summary>
    public static void UpdateGlobalData(string entityId, string json, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().UpdateGlobal(entityId, json, Plain(succeeded, failed, entityId), Fail(failed));

    public static void DeleteGlobalData(string entityId, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().DeleteGlobal(entityId, Plain(succeeded, failed), Fail(failed));

    public static void GetGlobalDataListByIndex(string indexId, int maxReturn, Action<CloudResultList>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().ListGlobalByIndex(indexId, maxReturn, ReadList(succeeded, failed), Fail(failed));

    /// <summary>
    /// Sends a condition such as { "entityType": "house" }; Condition escapes the type, so it can
    /// be passed as it is.
    /// </summary>
    public static void GetGlobalDataListByType(string type, int maxReturn, Action<CloudResultList>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().ListGlobalWhere(Condition(("entityType", type)), maxReturn, ReadList(succeeded, failed), Fail(failed));

    /// <summary>Records owned by <paramref name="owner"/>; an empty owner means this device's own profile.</summary>
    public static void GetGlobalDataListByOwner(string owner, int maxReturn, Action<CloudResultList>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().ListGlobalWhere(Condition(("ownerId", OwnerOrSelf(owner))), maxReturn, ReadList(succeeded, failed), Fail(failed));

    /// <summary>
    /// Both conditions go into one object, e.g. { "ownerId": "a", "entityType": "b" }. As in
    /// GetGlobalDataListByOwner, an empty owner is replaced by the stored profile id.
    /// </summary>
    public static void GetGlobalDataListByOwnerType(string owner, string type, int maxReturn, Action<CloudResultList>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().ListGlobalWhere(Condition(("ownerId", OwnerOrSelf(owner)), ("entityType", type)), maxReturn, ReadList(succeeded, failed), Fail(failed));

    /// <summary>
    /// Null counts as empty. CloudUserId creates the client if there is none yet, and gives "" when
    /// no profile id is stored.
    /// </summary>
    static string OwnerOrSelf(string owner) => string.IsNullOrEmpty(owner) ? CloudUserId() : owner;

    /// <summary>
    /// The condition text <c>{ "name": "value", ... }</c>. Values are escaped as JSON string content, so an id
    /// holding a quote stays one value and cannot add conditions of its own.
    /// </summary>
    internal static string Condition(params (string name, string value)[] pairs) =>
        "{ " + string.Join(", ", pairs.Select(p => $"\"{p.name}\": \"{CloudJson.Escape(p.value)}\"")) + " }";

    /// <summary>
    /// Shared by the three kinds of list query. Only each record's "data" is extracted; ids and
    /// other fields have to be read from the raw answer.
    /// </summary>
    static BackendSuccess ReadList(Action<CloudResultList>? succeeded, Action<CloudResult>? failed) =>
        Deliver((root, json) =>
        {
            var list = new List<string>();
            // A record without "data" adds "" instead of being skipped, so positions in the list
            // match those in entityList.
            foreach (var entry in CloudJson.Items(Data(root, "entityList")))
                list.Add(CloudJson.At(entry, "data") is { } d ? CloudJson.Json(d) : "");
            return new CloudResultList(json, list);
        }, succeeded, failed);

    /// <summary>
    /// The score is a long from here to the client, and ReadLeaderboard reads it back as a long, so
    /// large scores are not cut to int.
    /// </summary>
    public static void PostToLeaderboard(string leaderboardId, long score, string json, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().PostScore(leaderboardId, score, json, Plain(succeeded, failed), Fail(failed));

    public static void RemoveFromLeaderboard(string leaderboardId, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().RemoveScore(leaderboardId, Plain(succeeded, failed), Fail(failed));

    /// <summary>
    /// Both indexes go to the client unchanged; no range check or swap happens here.
    /// </summary>
    public static void GetLeaderboardList(string leaderboardId, int startIndex, int endIndex, Action<CloudResultLeaderboard>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().GetLeaderboardPage(leaderboardId, startIndex, endIndex, Deliver(ReadLeaderboard, succeeded, failed), Fail(failed));

    /// <summary>
    /// Works on a parsed answer alone, without client or session, and fits Deliver's build
    /// parameter directly.
    /// </summary>
    internal static CloudResultLeaderboard ReadLeaderboard(JsonElement? root, string json)
    {
        var items = new List<CloudLeaderboardItem>();
        foreach (var e in CloudJson.Items(Data(root, "leaderboard")))
        {
            // Text fields missing from an entry become "", so readers of the list need no null
            // checks for them. The owner comes from "playerId".
            items.Add(new CloudLeaderboardItem
            {
                data = CloudJson.At(e, "data") is { } d ? CloudJson.Json(d) : "",
                name = CloudJson.At(e, "name") is { } n ? CloudJson.Text(n) : "",
                rank = CloudJson.Int(CloudJson.At(e, "rank")),
                score = CloudJson.Long(CloudJson.At(e, "score")),
                owner = CloudJson.At(e, "playerId") is { } o ? CloudJson.Text(o) : "",
            });
        }
        // −1 means the answer gave no reset time, which keeps it apart from a real 0.
        var reset = Data(root, "timeBeforeReset") is { } t ? CloudJson.Long(t) : -1;
        return new CloudResultLeaderboard(json, items, reset);
    }

    /// <summary>Runs a server script with the parameters as one JSON object.</summary>
    public static void RunServerScript(string sctiptName, Dictionary<string, object?>? parameters, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().RunScript(sctiptName, ScriptParameters(parameters), Plain(succeeded, failed), Fail(failed));

    /// <summary>
    /// The parameter object as the server scripts expect it, e.g. <c>{"a": 1,"b": "x" }</c>: a space after each
    /// colon and before the closing brace, none after the commas. Keys are escaped like values, so a key with a
    /// quote in it cannot break the object apart.
    /// </summary>
    internal static string ScriptParameters(Dictionary<string, object?>? parameters)
    {
        var sb = new StringBuilder("{");
        // The comma goes in front of every pair but the first, so none is left before the closing
        // brace.
        bool first = true;
        // Null parameters are treated like an empty dictionary, and both give "{ }".
        foreach (var (key, value) in parameters ?? [])
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(CloudJson.Escape(key)).Append("\": ").Append(CloudJson.Value(value));
        }
        return sb.Append(" }").ToString();
    }

    /// <summary>
    /// The increment is fixed at 1. The same id is used twice: as the key sent and as the key under
    /// which ReadStat finds the new value.
    /// </summary>
    public static void IncrementGlobalStat(string statId, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().IncrementGlobalStats(CloudJson.Object(statId ?? "", 1), ReadStat(statId, succeeded, failed), Fail(failed));

    public static void IncrementUserStat(string statId, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().IncrementUserStats(CloudJson.Object(statId ?? "", 1), ReadStat(statId, succeeded, failed), Fail(failed));

    /// <summary>
    /// Reads data, statistics, then the stat's id, and passes the value as the result's number; its
    /// text stays null. A null id becomes "", matching what the increment methods send.
    /// </summary>
    static BackendSuccess ReadStat(string? statId, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        Deliver((root, json) => new CloudResult(json, null, CloudJson.Long(Data(root, "statistics", statId ?? ""))), succeeded, failed);

    public static void GetXpLevelsMetaData(Action<CloudResultXPLevels>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().GetXpLevels(Deliver(ReadXpLevels, succeeded, failed), Fail(failed));

    /// <summary>
    /// Keeps the levels in the order of the answer, without sorting them or checking for gaps.
    /// </summary>
    internal static CloudResultXPLevels ReadXpLevels(JsonElement? root, string json)
    {
        var levels = new List<CloudXPLevelItem>();
        foreach (var e in CloudJson.Items(Data(root, "xp_levels")))
        {
            var item = new CloudXPLevelItem
            {
                level = CloudJson.Int(CloudJson.At(e, "level")),
                name = CloudJson.At(e, "statusTitle") is { } n ? CloudJson.Text(n) : "",
                xpRequired = CloudJson.Int(CloudJson.At(e, "experience")),
            };
            // Rewards are set only when "reward" is an object that has "currency"; otherwise the
            // item keeps its initial rewards value. The amounts are plain numbers here, so balance
            // is false, and the result gets the reward object as its JSON rather than the whole
            // answer.
            if (CloudJson.At(e, "reward") is { ValueKind: JsonValueKind.Object } reward && CloudJson.At(reward, "currency") is { } currency)
                item.rewards = new CloudResultCurrencies(CloudJson.Json(reward), ReadCurrencies(currency, balance: false));
            levels.Add(item);
        }
        return new CloudResultXPLevels(json, levels);
    }
}
