using Halvek.AppUpdates.Behaviours;
using Platform;
using Platform.Content;
using Platform.UI;

/// <summary>
/// The start screen's answer to the update check: a banner with a store button when a newer version is
/// available (closable, gone once the race starts), and one that stays up when an update is required.
/// The store opens through the framework's safe URL opener.
/// </summary>
public class UpdateNotice : Behaviour
{
    public const string TEXT_AVAILABLE = "A new version of Slide Splash is available!";
    public const string TEXT_REQUIRED = "This version is out of date. Please update Slide Splash to keep playing online.";

    public AppUpdateChecker? checker;

    /// <summary>Canvas units the banner keeps clear of the start screen's left column and its right-hand panels.</summary>
    public const float CLEAR_LEFT = 290, CLEAR_RIGHT = 340;

    /// <summary>
    /// Holds the flag of the latest Show call and outlives the banner itself.
    /// </summary>
    [RuntimeState] public bool required;
    SceneObject? _banner;
    /// <summary>
    /// Looked up once in Start; while it is null, the race start does not close an optional banner.
    /// </summary>
    SlideGameManager? _manager;

    /// <summary>
    /// Tests for destruction as well as null, because the object can be destroyed while the field
    /// still refers to it.
    /// </summary>
    public bool IsShowing => _banner != null && !_banner.IsDestroyed;
    /// <summary>
    /// Belongs to the banner built last; Close does not clear it, so check IsShowing before relying
    /// on it.
    /// </summary>
    public Text? Label { get; private set; }

    protected override void OnCreate()
    {
        if (checker == null) return;
        checker.OnUpdateAvailable.AddListener(() => Show(false));
        checker.OnUpdateRequired.AddListener(() => Show(true));
    }

    protected override void Start() => _manager = SceneObject.FindObjectOfType<SlideGameManager>();

    protected override void Update()
    {
        // an available update is news for the start screen only; a required one stays
        if (!required && IsShowing && _manager != null && _manager.IsRaceStarted()) Close();
    }

    public void Show(bool isRequired)
    {
        required = isRequired;
        if (IsShowing) SceneObject.Destroy(_banner);
        var root = new SceneObject("[update-notice]");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortOrder = 90;
        _banner = root;

        var panel = UINotice.Child(root, "Panel");
        var rect = panel.AddComponent<RectTransform>();
        // a row of its own across the top, between the menu column on the left and the cloud and park panels
        // on the right, over the logo only: it covers no control at any window shape (this UI's y runs downwards)
        rect.anchorMin = new Vector2(0, 0);
        rect.anchorMax = new Vector2(1, 0);
        rect.pivot = new Vector2(0.5f, 0);
        rect.anchoredPosition = new Vector2((CLEAR_LEFT - CLEAR_RIGHT) * 0.5f, 14);
        rect.sizeDelta = new Vector2(-(CLEAR_LEFT + CLEAR_RIGHT), 112);
        var image = panel.AddComponent<Image>();
        image.color = isRequired ? new Color(0.55f, 0.12f, 0.12f, 0.95f) : new Color(0.1f, 0.16f, 0.3f, 0.94f);
        image.cornerRadius = 20;
        image.outlineWidth = 3;
        image.outlineColor = new Color(1f, 0.82f, 0.3f, 1f);

        var textObj = UINotice.Child(panel, "Text");
        textObj.AddComponent<RectTransform>().Stretch(18, 10, 206, 10);
        Label = textObj.AddComponent<Text>();
        Label.text = isRequired ? TEXT_REQUIRED : TEXT_AVAILABLE;
        Label.fontSize = 22;
        Label.bestFit = true;
        Label.minSize = 14;
        Label.maxSize = 22;
        Label.alignment = TextAnchor.MiddleCenter;
        Label.color = Color.White;

        AddButton(panel, "Store", isRequired ? "UPDATE NOW" : "GET IT", new Vector2(1, 0.5f), new Vector2(-18, isRequired ? 0 : 14), new Vector2(176, 48),
            new Color(1f, 0.6f, 0.1f, 1f), () => checker?.OpenStorePage());
        if (!isRequired)
            AddButton(panel, "Close", "×", new Vector2(1, 1), new Vector2(-8, -8), new Vector2(34, 34), new Color(1, 1, 1, 0.25f), Close);
    }

    public void Close()
    {
        // Tested here too, so a caller other than the close button cannot dismiss a mandatory
        // banner.
        if (required) return;
        if (_banner != null) SceneObject.Destroy(_banner);
        _banner = null;
    }

    /// <summary>
    /// One vector serves as both anchors and pivot, so `position` is the offset between matching
    /// points of button and parent: (1, 0) with (-8, 8) sits 8 units in from the top right corner.
    /// </summary>
    static void AddButton(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick)
    {
        var obj = UINotice.Child(parent, name);
        var rect = obj.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = rect.pivot = anchor;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        var image = obj.AddComponent<Image>();
        image.color = color;
        // Half the height rounds the ends fully: 200×44 gives a pill with radius 22, 34×34 a
        // circle with radius 17.
        image.cornerRadius = size.Y / 2;
        var button = obj.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        var textObj = UINotice.Child(obj, "Label");
        textObj.AddComponent<RectTransform>().Stretch();
        var text = textObj.AddComponent<Text>();
        text.text = label;
        text.fontSize = 22;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.White;
        text.font = Platform.Content.Resources.Load<Font>("fonts/DejaVuSans-Bold");
    }
}
