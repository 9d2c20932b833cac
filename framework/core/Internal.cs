using Platform;

namespace Halvek.Internal
{
    /// <summary>An empty component that hosts the static facades' routines when there is no framework root.</summary>
    public class HalvekRuntime : Behaviour
    {
    }

    public static class InternalUtil
    {
        public static Behaviour? runtime;

        /// <summary>The component the static facades run their waiting routines on: the root, or a runtime object of its own.</summary>
        public static Behaviour GetRuntimeBehaviour()
        {
            if (runtime != null && !runtime.IsDestroyed) return runtime;
            var root = HalvekApi.Instance ?? Engine.Current?.FindObjectOfType<HalvekApi>();
            if (root != null) return runtime = root;
            var obj = new SceneObject("[halvek-runtime]");
            return runtime = obj.AddComponent<HalvekRuntime>();
        }
    }

    /// <summary>
    /// The start-up UI of the first scene, found by its class name so the root works whether or not a build
    /// has one; a method it lacks is skipped.
    /// </summary>
    internal static class StartupUiLink
    {
        public const string TYPE_NAME = "StartupUI";

        public static Component? Find()
        {
            var engine = Engine.Current;
            if (engine == null) return null;
            foreach (var root in engine.Roots)
                foreach (var c in root.GetComponentsInChildren<Component>())
                    if (c.GetType().Name == TYPE_NAME) return c;
            return null;
        }

        public static void Call(Component ui, string method, object? arg = null) =>
            Messages.InvokeOn(ui, method, arg, arg != null);
    }
}
