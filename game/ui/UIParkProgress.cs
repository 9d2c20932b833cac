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
        // each marker is set straight to its state, without a per-frame array or an off-then-on flicker
        int t = AquaAPI.GetGameState().track;
        for (int i = 0; i < lines.Count; i++) lines[i]?.SetActive(i < t);
        for (int i = 0; i < cubes.Count; i++) cubes[i]?.SetActive(i < t);
        for (int i = 0; i < players.Count; i++) players[i]?.SetActive(i == t);
    }

    static void ShowPark(SceneryGenerator? park, Image? icon, Text? name)
    {
        if (park == null) return;
        if (name != null) name.text = park.parkName;
        if (icon != null && park.icon != null) icon.texture = park.icon;
    }
}
