using Platform;
using Platform.UI;

/// <summary>
/// The start screen's park strip: the current and the next park by icon and name, one marker per track
/// already won in this park, and the player's marker on the track to race next.
/// </summary>
public class UIParkProgress : Behaviour
{
    public List<SceneObject> lines = new();
    public List<SceneObject> cubes = new();
    public List<SceneObject> players = new();
    public Image? imgCurrent;
    public Image? imgNext;
    public Text? txtCurrent;
    public Text? txtNext;

    TrackManager? _tm;
    SceneryGenerator? _sm;
    SceneryGenerator? _sm2;

    protected override void Start()
    {
        _tm = SceneObject.FindObjectOfType<TrackManager>();
        _sm = _tm?.GetCurrentScenery();
        _sm2 = _tm?.GetNextScenery();
    }

    protected override void Update()
    {
        ShowPark(_sm, imgCurrent, txtCurrent);
        ShowPark(_sm2, imgNext, txtNext);
        foreach (var list in new[] { lines, cubes, players })
            foreach (var node in list)
                node?.SetActive(false);

        int t = AquaAPI.GetGameState().track;
        if (t >= 0 && t < players.Count) players[t]?.SetActive(true);
        for (int i = 0; i < t; i++)
        {
            if (i < lines.Count) lines[i]?.SetActive(true);
            if (i < cubes.Count) cubes[i]?.SetActive(true);
        }
    }

    static void ShowPark(SceneryGenerator? park, Image? icon, Text? name)
    {
        if (park == null) return;
        if (name != null) name.text = park.parkName;
        if (icon != null && park.icon != null) icon.texture = park.icon;
    }
}
