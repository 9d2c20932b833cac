namespace Platform.UI;

/// <summary>
/// Fades and switches off a whole subtree: its alpha multiplies every graphic below it; without
/// interactable the selectables below ignore input; without blocksRaycasts the pointer passes through.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Groups above this one do not affect the subtree.</summary>
    public bool ignoreParentGroups;

    /// <summary>Whether every group on and above the object lets its selectables be used.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }
}
