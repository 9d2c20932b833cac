namespace Platform.Rendering;

/// <summary>A material kept as a data asset (content/…/name.json with "type": "MaterialAsset"), to put on renderers by name.</summary>
public sealed class MaterialAsset : Content.DataAsset
{
    public Material material = new();
}
