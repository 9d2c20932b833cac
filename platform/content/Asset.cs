namespace Platform.Content;

/// <summary>Something loaded by path from the content folder (templates, data assets, textures, sounds …).</summary>
public abstract class Asset
{
    /// <summary>The path it was loaded by, relative to the content folder and without extension.</summary>
    public string AssetPath { get; internal set; } = "";
}

/// <summary>A data asset: a JSON file under content/ whose "type" names a subclass; its fields are set by name.</summary>
public abstract class DataAsset : Asset
{
}

/// <summary>Lets content set (and copies carry) a non-public field.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentFieldAttribute : Attribute { }

/// <summary>
/// Content the scene can do without: an asset of this member that cannot be loaded is logged as one error
/// (file, object, field and path) and the member keeps its default, instead of failing the whole file.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class OptionalContentAttribute : Attribute { }

/// <summary>Keeps a public member out of content and out of copies (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RuntimeStateAttribute : Attribute { }

/// <summary>A content file was wrong; the message names the file, the object path and the field.</summary>
public sealed class ContentException : Exception
{
    public string File { get; }
    public string? ObjectPath { get; }
    public string? Field { get; }

    public ContentException(string file, string? objectPath, string? field, string message, Exception? inner = null)
        : base(Compose(file, objectPath, field, message), inner)
    {
        File = file; ObjectPath = objectPath; Field = field;
    }

    static string Compose(string file, string? path, string? field, string message)
    {
        var where = file;
        if (!string.IsNullOrEmpty(path)) where += $": object '{path}'";
        if (!string.IsNullOrEmpty(field)) where += $", field '{field}'";
        return $"{where}: {message}";
    }
}
