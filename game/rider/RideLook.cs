using Platform;
using Platform.Content;
using Platform.Rendering;

/// <summary>
/// Dresses a ride model for a ride id: its model override (a child of "model-overrides" named after the ride)
/// replaces the model's own mesh, and the "Rides/" material goes on whichever mesh shows. The racing rider and
/// the menu preview dress their models the same way.
/// </summary>
public static class RideLook
{
    public static void Dress(SceneObject model, string id)
    {
        var own = model.GetComponent<MeshRenderer>();
        if (own != null) own.Enabled = true;
        MeshRenderer? visible = own;
        var overrides = model.Transform.Find("model-overrides");
        if (overrides != null)
        {
            foreach (var child in overrides.Children)
            {
                bool match = child.SceneObject.Name == id;
                child.SceneObject.SetActive(match);
                if (match)
                {
                    visible = child.SceneObject.GetComponentInChildren<MeshRenderer>(true) ?? visible;
                    if (own != null) own.Enabled = false;
                }
            }
        }
        var material = Resources.Load<MaterialAsset>("Rides/" + id);
        if (material != null && visible != null) visible.Material = material.material.Clone();
    }
}
