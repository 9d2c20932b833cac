using Platform;
using Platform.Content;
using Platform.UI;

/// <summary>
/// A message for the player across the top of the screen. It outlives scene loads, because what it reports
/// (a save that could not be read) is found at launch, a frame before the race scene replaces the first one.
/// It goes after <see cref="seconds"/> of real time, or at once when clicked.
/// </summary>
public class UINotice : Behaviour
{
    public float seconds = 12;
    public Text? label;

    [RuntimeState] public float _shownFor;

    public static UINotice? Current { get; private set; }

    /// <summary>Shows the message; while one is showing, the new one joins it and the time starts again.</summary>
    public static UINotice Show(string message)
    {
        Log.Warning($"notice shown: {message}");
        if (Current is { IsDestroyed: false } shown && shown.label != null)
        {
            if (!shown.label.text.Contains(message, StringComparison.Ordinal)) shown.label.text += "\n" + message;
            shown._shownFor = 0;
            return shown;
        }
        var root = new SceneObject("[notice]");
        SceneObject.KeepAcrossScenes(root);
        root.AddComponent<RectTransform>();
        // above the race HUD's canvas
        root.AddComponent<Canvas>().sortOrder = 100;

        var panel = Child(root, "Panel");
        var rect = panel.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0);
        rect.anchoredPosition = new Vector2(0, 24);
        rect.sizeDelta = new Vector2(980, 150);
        var image = panel.AddComponent<Image>();
        image.color = new Color(0.1f, 0.16f, 0.3f, 0.94f);
        image.cornerRadius = 22;
        image.outlineWidth = 3;
        image.outlineColor = new Color(1f, 0.82f, 0.3f, 1f);
        var button = panel.AddComponent<Button>();
        button.targetGraphic = image;

        var textObj = Child(panel, "Text");
        textObj.AddComponent<RectTransform>().Stretch(28, 18, 28, 18);
        var text = textObj.AddComponent<Text>();
        text.text = message;
        text.fontSize = 26;
        text.bestFit = true;
        text.minSize = 14;
        text.maxSize = 26;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.White;

        var notice = root.AddComponent<UINotice>();
        notice.label = text;
        button.onClick.AddListener(notice.Close);
        Current = notice;
        return notice;
    }

    /// <summary>A new object under <paramref name="parent"/>, for the notices built in code.</summary>
    internal static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    protected override void Update()
    {
        _shownFor += Time.UnscaledDeltaTime;
        if (_shownFor >= seconds) Close();
    }

    public void Close()
    {
        if (Current == this) Current = null;
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}
