namespace Platform.Content;

/// <summary>
/// A component whose content points at things the loader cannot check by itself (a scene by name, a
/// notification a target must handle, a target that must carry a certain component). It is asked once, when
/// its file has been built; what it reports is logged as a warning naming the file, object and field, and the
/// file still loads — at run time such a reference just does nothing.
/// </summary>
public interface IContentReferences
{
    void CheckReferences(ContentReferenceReport report);
}

public sealed class ContentReferenceReport
{
    readonly string _file;
    readonly Component _component;

    ContentReferenceReport(string file, Component component) { _file = file; _component = component; }

    /// <summary>Asks one component of a freshly built file; a check that throws is itself reported.</summary>
    internal static void Run(string file, Component component, IContentReferences refs)
    {
        var report = new ContentReferenceReport(file, component);
        try { refs.CheckReferences(report); }
        catch (Exception ex) { report.Problem("", $"the reference check failed: {ex.GetType().Name}: {ex.Message}"); }
    }

    string ObjectPath => _component.IsDestroyed ? "?" : _component.SceneObject.Path;

    public void Problem(string field, string message)
    {
        string where = field.Length == 0 ? _component.GetType().Name : _component.GetType().Name + "." + field;
        Log.Warning($"{_file}: '{ObjectPath}' {where}: {message}");
    }

    /// <summary>A scene to be loaded by name must be in the build; an empty name means "none" and is fine.</summary>
    public void SceneInBuild(string field, string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return;
        var scenes = Engine.Current?.Scenes;
        if (scenes != null && !scenes.IsInBuild(sceneName)) Problem(field, scenes.NotInBuild(sceneName));
    }

    /// <summary>A notification sent to a target needs a handler of that name on it.</summary>
    public void Receiver(string field, SceneObject? target, string? notification)
    {
        if (target == null || string.IsNullOrEmpty(notification)) return;
        if (!Messages.HasReceiver(target, notification))
            Problem(field, $"no component of '{target.Path}' handles the notification '{notification}'");
    }

    /// <summary>A field the component cannot work without.</summary>
    public void Required(string field, object? value, string what)
    {
        if (value == null) Problem(field, $"is not set: {what}");
    }
}
