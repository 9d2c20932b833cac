using System.Numerics;
using Platform;
using Platform.Animations;
using Platform.Audio;
using Platform.UI;

/// <summary>
/// The sliding menu panel of the start screen: one window open at a time, slid in by the panel's own
/// animation when the first one opens, parked below the screen when closed.
/// </summary>
public class UIMenuGroupManager : Behaviour
{
    /// <summary>Where the closed panel waits, below the bottom edge.</summary>
    public static readonly Vector2 CLOSED_POSITION = new(0, -448);

    public AudioClip? expandSound;
    public SceneObject? closeButton;
    public SceneObject? settings;
    public List<SceneObject> uiWindows = new();

    RectTransform? _rt;
    int _slot = -1;
    [Platform.Content.RuntimeState] public bool _expanded;
    AudioSource? _audio;

    protected override void Start()
    {
        _rt = GetComponent<RectTransform>();
        _audio = SoundEffects.Source();
        Close();
    }

    protected override void Update()
    {
        HoldKeys(_expanded);
        Show(closeButton, _expanded);
        Show(settings, !_expanded);
        if (_expanded && MenuKeys.BackPressed(SceneObject)) Close();
    }

    public bool IsExpanded() => _expanded;

    public void Expand(int slot)
    {
        for (int i = 0; i < uiWindows.Count; i++) Show(uiWindows[i], i == slot);
        _slot = slot;
        // the keyboard and pad go on inside the window that opened
        if (slot >= 0 && slot < uiWindows.Count) SelectFirstIn(uiWindows[slot]);
        if (_expanded) return;
        GetComponent<Animation>()?.Play();
        if (_audio != null && expandSound != null) _audio.PlayOneShot(expandSound);
        _expanded = true;
        HoldKeys(true);
    }

    /// <summary>The open panel is a layer of its own: the keys stay in it and its closing gives them back to the opener.</summary>
    void HoldKeys(bool open)
    {
        if (GetComponent<NavigationLayer>() is { } layer && layer.Enabled != open) layer.Enabled = open;
    }

    public void Close()
    {
        var anim = GetComponent<Animation>();
        if (anim != null)
        {
            anim.Stop();
            anim.Rewind();
        }
        foreach (var w in uiWindows) Show(w, false);
        if (_rt != null) _rt.anchoredPosition = CLOSED_POSITION;
        bool wasOpen = _expanded;
        _expanded = false;
        HoldKeys(false);
        if (wasOpen)
        {
            // back to the opener of the window that closed, so the keyboard and pad are not left on a hidden control
            Show(settings, true);
            var openers = settings?.GetComponentsInChildren<Selectable>() ?? [];
            if (_slot >= 0 && _slot < openers.Length) EventSystem.Current?.SetSelectedGameObject(openers[_slot].SceneObject);
        }
    }

    static void SelectFirstIn(SceneObject window)
    {
        var first = window.GetComponentsInChildren<Selectable>().FirstOrDefault(s => s.IsSelectableNow);
        if (first != null) EventSystem.Current?.SetSelectedGameObject(first.SceneObject);
    }

    static void Show(SceneObject? node, bool visible)
    {
        if (node != null && node.ActiveSelf != visible) node.SetActive(visible);
    }
}
