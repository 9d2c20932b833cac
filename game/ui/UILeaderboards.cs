using System.Globalization;
using System.Text.Json;
using Halvek;
using Halvek.Cloud.API;
using Platform;
using Platform.UI;

/// <summary>
/// The leaderboard window: today's daily board, yesterday's, and the best-ever board of each park, each as its
/// top ten (rank, nickname, time) with the player's own rank and time below. It is what the framework's play
/// service opens for a leaderboard screen, and what the daily card's BOARDS control opens. Offline it says so
/// and shows this device's own best of the day. The window is a navigation layer: keys stay inside it, Back
/// or CLOSE shuts it and the selection goes back to the control that opened it.
/// </summary>
public class UILeaderboards : Behaviour
{
    public const int ROWS = 10;
    public const int TAB_TODAY = 0, TAB_YESTERDAY = 1, TAB_FIRST_PARK = 2;

    public SceneObject? rootWindow;
    public Text? txtTitle;
    public Text? txtStatus;
    public Text? txtMine;
    public List<SceneObject> rows = new();
    public List<Text> rowRank = new();
    public List<Text> rowName = new();
    public List<Text> rowTime = new();
    /// <summary>Each row's background: tinted for the player's own entry.</summary>
    public List<Image> rowBack = new();
    /// <summary>Today, yesterday, then one per park.</summary>
    public List<SceneObject> tabs = new();
    public List<Image> tabFaces = new();
    public List<Text> tabCaptions = new();
    public Color tabColor = new(0.05f, 0.23f, 0.4f, 1f);
    public Color tabBottomColor = new(0.02f, 0.13f, 0.24f, 1f);
    public Color tabActiveColor = new(1f, 0.7f, 0f, 1f);
    public Color rowColor = new(1f, 1f, 1f, 0f);
    public Color rowMineColor = new(1f, 0.85f, 0.3f, 0.55f);

    [Platform.Content.RuntimeState] public int tab = TAB_TODAY;
    [Platform.Content.RuntimeState] public string board = "";
    [Platform.Content.RuntimeState] public PlayBoard? shown;

    HalvekPlayServiceProvider? _provider;
    Play? _play;
    SceneObject? _opener;
    int _loads;
    readonly List<(string Key, string Name)> _parks = new();

    public bool IsOpen => rootWindow != null && rootWindow.ActiveSelf;

    protected override void Start()
    {
        if (SceneObject.FindObjectOfType<TrackManager>() is { } tm)
            foreach (var park in tm.Transform.Children)
                _parks.Add((park.SceneObject.Name, park.SceneObject.GetComponent<SceneryGenerator>()?.parkName ?? park.SceneObject.Name));
        for (int i = 0; i < tabs.Count; i++)
        {
            int p = i - TAB_FIRST_PARK;
            if (p < 0) continue;
            tabs[i].SetActive(p < _parks.Count);
            if (p < _parks.Count && i < tabCaptions.Count) tabCaptions[i].text = "\u2605 " + _parks[p].Key.ToUpperInvariant();
        }
        if (rootWindow != null && rootWindow.ActiveSelf) rootWindow.SetActive(false);
    }

    protected override void OnEnable()
    {
        _play = HalvekApi.Instance?.play;
        _provider = _play?.Provider as HalvekPlayServiceProvider;
        if (_provider != null) _provider.OnShowLeaderboard += Show;
        if (_play != null) _play.OnPostScore += OnPosted;
    }

    protected override void OnDisable()
    {
        if (_provider != null) _provider.OnShowLeaderboard -= Show;
        if (_play != null) _play.OnPostScore -= OnPosted;
        _provider = null;
        _play = null;
    }

    protected override void Update()
    {
        if (IsOpen && MenuKeys.BackPressed(rootWindow!)) Close();
    }

    /// <summary>Opens the window on <paramref name="leaderboard"/> (one of its own boards, or any board by id), or on today's board.</summary>
    public void Show(string? leaderboard)
    {
        if (rootWindow == null) return;
        if (!rootWindow.ActiveSelf) _opener = EventSystem.Current?.currentSelectedGameObject;
        rootWindow.SetActive(true);
        int match = leaderboard == null ? TAB_TODAY : Enumerable.Range(0, TAB_FIRST_PARK + _parks.Count).FirstOrDefault(t => BoardOf(t) == leaderboard, -1);
        if (match >= 0) ShowTab(match);
        else Load(-1, leaderboard!, "Leaderboard · " + leaderboard);
    }

    public void Close()
    {
        if (rootWindow != null) rootWindow.SetActive(false);
        _loads++;
        // back to the control that opened the window, before the start screen's own control claims the selection
        if (_opener is { IsDestroyed: false, ActiveInHierarchy: true } opener && EventSystem.Current is { } es) es.SetSelectedGameObject(opener);
        _opener = null;
    }

    /// <summary>A tab's control: today (0), yesterday (1), the best-ever board of park 2, 3, …</summary>
    public void ShowTab(int which)
    {
        if (which < 0 || which >= TAB_FIRST_PARK + _parks.Count) return;
        var day = DailyDay.Today;
        string title = which switch
        {
            TAB_TODAY => "Today · " + day.Date.ToString("ddd d MMM", CultureInfo.InvariantCulture),
            TAB_YESTERDAY => "Yesterday · " + day.Previous.Date.ToString("ddd d MMM", CultureInfo.InvariantCulture),
            _ => "Best ever · " + _parks[which - TAB_FIRST_PARK].Name,
        };
        Load(which, BoardOf(which), title);
    }

    string BoardOf(int which) => which switch
    {
        TAB_TODAY => DailyDay.Today.Board,
        TAB_YESTERDAY => DailyDay.Today.Previous.Board,
        _ => DailyFigures.Current.bestBoardPrefix + _parks[which - TAB_FIRST_PARK].Key,
    };

    void Load(int which, string id, string title)
    {
        tab = which;
        board = id;
        for (int i = 0; i < tabFaces.Count; i++)
        {
            // a flat face for the tab shown, the slab's shading for the others
            var face = tabFaces[i];
            face.color = i == which ? tabActiveColor : tabColor;
            face.bottomColor = i == which ? tabActiveColor : tabBottomColor;
        }
        if (txtTitle != null) txtTitle.text = title;
        Fill(null);
        SetStatus("Loading…");
        if (txtMine != null) txtMine.text = "";
        int load = ++_loads;
        var provider = HalvekApi.Instance?.play?.Provider as HalvekPlayServiceProvider;
        if (provider == null)
        {
            SetStatus("The leaderboards need the game's cloud service, which is not running.");
            return;
        }
        provider.LoadBoard(id, ROWS, b =>
        {
            // a later tab or a closed window makes this answer stale
            if (load != _loads || IsDestroyed) return;
            shown = b;
            Fill(b);
        });
    }

    void OnPosted(bool ok)
    {
        if (ok && IsOpen && (tab == TAB_TODAY || tab >= TAB_FIRST_PARK)) ShowTab(tab);
    }

    void Fill(PlayBoard? b)
    {
        var entries = b?.top ?? new List<CloudLeaderboardItem>();
        string me = b?.mine?.owner ?? "";
        for (int i = 0; i < rows.Count; i++)
        {
            bool has = i < entries.Count;
            rows[i].SetActive(has);
            if (!has) continue;
            var e = entries[i];
            Set(rowRank, i, e.rank.ToString(CultureInfo.InvariantCulture));
            Set(rowName, i, NameOf(e));
            Set(rowTime, i, DailyChallenge.FormatTime(e.score));
            if (i < rowBack.Count) rowBack[i].color = me.Length > 0 && e.owner == me ? rowMineColor : rowColor;
        }
        if (b == null) return;
        Log.Info($"leaderboard window shows {b.leaderboard}: {b.state.ToString().ToLowerInvariant()}, {b.top.Count} entries" +
            (b.mine is { } own ? string.Create(CultureInfo.InvariantCulture, $", you #{own.rank}") : ""));
        switch (b.state)
        {
            case PlayBoard.State.Shown: SetStatus(""); break;
            case PlayBoard.State.Empty: SetStatus(tab == TAB_TODAY ? "No times yet today. Be the first!" : "No times on this board yet."); break;
            case PlayBoard.State.Offline: SetStatus("Offline: the boards show when the cloud is back."); break;
            default: SetStatus("The boards could not be read just now. Try again in a moment."); break;
        }
        if (txtMine == null) return;
        if (b.mine is { } mine) txtMine.text = string.Create(CultureInfo.InvariantCulture, $"You: #{mine.rank} · {DailyChallenge.FormatTime(mine.score)}");
        else if (tab == TAB_TODAY && DailyChallenge.LocalBest(DailyDay.Today) is long local)
            txtMine.text = "Your best today: " + DailyChallenge.FormatTime(local) + (b.state == PlayBoard.State.Shown ? "" : " (posted when the cloud is back)");
        else txtMine.text = b.state is PlayBoard.State.Shown or PlayBoard.State.Empty ? "You have no time on this board yet." : "";
    }

    void SetStatus(string s)
    {
        if (txtStatus != null) txtStatus.text = s;
    }

    static void Set(List<Text> list, int i, string value)
    {
        if (i < list.Count) list[i].text = value;
    }

    /// <summary>The profile's name on the backend, else the name posted with the score, else a stand-in; one line.</summary>
    public static string NameOf(CloudLeaderboardItem e)
    {
        string name = e.name;
        if (name.Length == 0 && e.data.Length > 0)
        {
            try
            {
                using var doc = JsonDocument.Parse(e.data);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                    name = n.GetString() ?? "";
            }
            catch (JsonException) { }
        }
        name = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return name.Length == 0 ? "Player" : name;
    }
}
