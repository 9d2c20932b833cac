/*
 * Feeds broken scenes, templates and scene lists to the content loader and checks that the error
 * names the file and the place. ContentDir writes the files into a private temporary folder, and
 * Bytes lets a case contain raw bytes that a C# string cannot express. Scene cases go through the
 * Scenes object of a TestHost, while scene-list cases run the whole app, either inside the test
 * process or as a separate one. Resources.ContentRoot, Prefs.FilePath and the console switch are
 * static, so tests that change them put them back in a finally block.
 */
using System.Globalization;
using System.Text;
using Platform;
using Platform.Content;

namespace Tests.Content;

public class MalformedContentTests
{
    /// <summary>ASCII text in which <c>\xNN</c> stands for one raw byte, so a case can hold bytes that are no UTF-8.</summary>
    static byte[] Bytes(string s)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 3 < s.Length && s[i + 1] == 'x')
            {
                bytes.Add(byte.Parse(s.AsSpan(i + 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                // Together with the loop's own increment this skips all four characters: \x0A
                // becomes the single byte 10, a real line break.
                i += 3;
            }
            else bytes.AddRange(Encoding.UTF8.GetBytes(s[i].ToString()));
        }
        return bytes.ToArray();
    }

    /// <summary>A content folder of its own with the given files (path relative to it → bytes).</summary>
    sealed class ContentDir : IDisposable
    {
        /// <summary>
        /// The folder above "content" is unique to this instance, so a test can put its data folder
        /// beside the content and Dispose removes both.
        /// </summary>
        public readonly string Root = Path.Combine(Path.GetTempPath(), "slide-tests", Guid.NewGuid().ToString("N"), "content");

        public ContentDir(params (string Path, byte[] Bytes)[] files)
        {
            Directory.CreateDirectory(Path.Combine(Root, "scenes"));
            // A valid scene list is always written first; a test of a broken list overwrites it
            // afterwards.
            File.WriteAllText(Path.Combine(Root, "scenes", "build.json"), """{ "scenes": ["bad"] }""");
            foreach (var (path, bytes) in files)
            {
                var full = Path.Combine(Root, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, bytes);
            }
        }

        /// <summary>
        /// Deletes the parent of Root, not just Root. An IOException is ignored so that a file
        /// still in use does not fail a test that has passed.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path.GetDirectoryName(Root)!, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Columns are the scene text, where the error must point and what it must say. Byte positions
    /// count from 1 and restart on each line: in the first \xFF case 12 bytes open the list, the
    /// name's quote is byte 21, "a" is 22 and the bad byte 23. A lone surrogate is reported at the
    /// opening quote instead, hence 21 for a similar name. Among the numbers, 1e39 does not fit a
    /// float, while 1e30 does and must be stopped by the engine's own limits.
    /// </summary>
    public static TheoryData<string, string, string> BadScenes => new()
    {
        // a value of the wrong kind where the loader reads text
        { """{"objects":[{"name":5}]}""", "field 'name'", "must be text" },
        { """{"objects":[{"name":"a","template":7}]}""", "object 'a', field 'template'", "must be text" },
        { """{"objects":[{"name":"a","id":[1]}]}""", "object 'a', field 'id'", "must be text" },
        { """{"objects":[{"name":"a","tag":true}]}""", "object 'a', field 'tag'", "must be text" },
        // bytes that are no UTF-8, in a name, an object key, a type, an override key and a field name
        { """{"objects":[{"name":"a\xFFb"}]}""", "line 1, byte 23", "not valid UTF-8" },
        { """{"objects":[{"name":"a",\x0A"\xC3(":1}]}""", "line 2, byte 2", "not valid UTF-8" },
        { """{"objects":[{"name":"a","components":[{"type":"Phys\xE2\x82"}]}]}""", "byte 52", "not valid UTF-8" },
        { """{"objects":[{"name":"a","set":{"\xFE.x":1}}]}""", "byte 33", "not valid UTF-8" },
        { """{"objects":[{"name":"a","components":[{"type":"PhysicsBody","M\x80ss":1}]}]}""", "byte 63", "not valid UTF-8" },
        { """{"objects":[{"name":"a\ud800b"}]}""", "line 1, byte 21", "lone" },
        { """{"objects":[{"name":"a","set":{"\udc00.x":1}}]}""", "byte 32", "lone" },
        // values a setter or the solver would refuse
        { """{"objects":[{"name":"a","components":[{"type":"PhysicsBody","Mass":-1}]}]}""", "object 'a', field 'PhysicsBody.Mass'", "must be positive" },
        { """{"objects":[{"name":"a","components":[{"type":"PhysicsBody","Mass":1e39}]}]}""", "field 'PhysicsBody.Mass'", "out of range" },
        { """{"objects":[{"name":"a","components":[{"type":"BoxCollider","Size":[1e30,1,1]}]}]}""", "field 'BoxCollider.Size'", "between 0 and" },
        { """{"objects":[{"name":"a","components":[{"type":"SphereCollider","Radius":-2}]}]}""", "field 'SphereCollider.Radius'", "between 0 and" },
        { """{"objects":[{"name":"a","components":[{"type":"CapsuleCollider","Height":1e400}]}]}""", "field 'CapsuleCollider.Height'", "out of range" },
        { """{"objects":[{"name":"a","scale":1e30}]}""", "object 'a', field 'scale'", "beyond" },
        { """{"objects":[{"name":"a","position":[0,-1e39,0]}]}""", "object 'a', field 'position'", "out of range" },
        { """{"objects":[{"name":"a","rotation":[0,0,0,0]}]}""", "object 'a', field 'rotation'", "non-zero length" },
        // cut off
        { """{"objects":[{"name":"a","children":[{"name""", "bad", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_malformed_scene_is_a_content_error_naming_where_and_the_old_scene_stays(string text, string where, string what)
    {
        using var dir = new ContentDir(("scenes/bad.json", Bytes(text)));
        using var t = new TestHost();
        // A good scene is loaded first, so the checks below can tell "nothing changed" from
        // "nothing was there".
        t.LoadJson("""{ "objects": [ { "name": "Old" } ] }""", "old");

        // LoadFile turns the content error into a false result and one log line, whereas LoadJson
        // further down lets the ContentException through.
        Assert.False(t.Engine.Scenes.LoadFile(Path.Combine(dir.Root, "scenes", "bad.json"), "bad"));
        var error = Assert.Single(t.Log.Errors);
        Assert.Contains("bad.json", error);
        Assert.Contains(where, error);
        Assert.Contains(what, error);
        Assert.Equal("old", t.Engine.Scenes.CurrentName);
        // Comparing the full list of roots shows that no half-built objects of the failed scene
        // were left behind.
        Assert.Equal(["Old"], t.Engine.Roots.Select(r => r.Name));

        // the same bytes as a template behind a scene: the scene's error names the template's
        var templated = Encoding.UTF8.GetBytes("""{"objects":[{"name":"Holder","children":[{"name":"T","template":"broken"}]}]}""");
        // The scene is valid this time and only its template is broken. BodyOf supplies that
        // template: {"objects":[{"name":5}]} loses its prefix and closing brackets and gets one
        // brace back, giving {"name":5}.
        using var dir2 = new ContentDir(("scenes/bad.json", templated), ("templates/broken.json", Bytes(BodyOf(text))));
        var oldRoot = Resources.ContentRoot;
        // Templates are looked up under this static root, so it must point at the second folder
        // while the scene loads.
        Resources.ContentRoot = dir2.Root;
        try
        {
            var ex = Assert.Throws<ContentException>(() => t.Engine.Scenes.LoadJson(Encoding.UTF8.GetString(templated), "holder"));
            // The error gives the object's full path in the scene, and the message must name the
            // template file too, so an author can find both ends of the reference.
            Assert.Contains("object 'Holder/T', field 'template'", ex.Message);
            Assert.Contains("broken.json", ex.Message);
        }
        finally { Resources.ContentRoot = oldRoot; }
        Assert.Equal("old", t.Engine.Scenes.CurrentName);
    }

    /// <summary>The first object of a scene case as a template file (a cut-off case stays cut off).</summary>
    static string BodyOf(string scene) =>
        scene.StartsWith("""{"objects":[""", StringComparison.Ordinal) ? scene["""{"objects":[""".Length..].TrimEnd(']', '}') + "}" : scene;

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_loads()
    {
        // The first three bytes are the UTF-8 byte order mark, which a strict JSON reader would
        // reject unless it is skipped.
        using var dir = new ContentDir(("scenes/bad.json", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{"objects":[{"name":"Marked"}]}""")]));
        using var t = new TestHost();
        Assert.True(t.Engine.Scenes.LoadFile(Path.Combine(dir.Root, "scenes", "bad.json"), "marked"));
        Assert.NotNull(SceneObject.Find("Marked"));
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public async Task The_window_host_reports_a_broken_scene_list_and_exits_with_1()
    {
        // Without a display this test returns early and counts as passed.
        if (WindowHost.WhyNoDisplay() != null) return;   // the headless case above covers the shared path
        using var dir = new ContentDir();
        File.WriteAllText(Path.Combine(dir.Root, "scenes", "build.json"), """{"scenes":[1]}""");
        var (exit, output, errors) = await AppProcess.Run("--frames", "3", "--content", dir.Root, "--data-dir", Path.Combine(Path.GetDirectoryName(dir.Root)!, "data"));
        // Both streams are joined because the check is about the message being shown, not about
        // which stream carries it.
        var all = output + errors;
        // Assert.True is used for its message, which puts the child process's output into the
        // failure report.
        Assert.True(exit == 1, $"exit code {exit}: {all}");
        Assert.Contains("content error: content/scenes/build.json, field 'scenes[0]'", all);
        Assert.DoesNotContain("Unhandled exception", all);
    }

    /// <summary>
    /// The cases cover text that is cut off, an entry of the wrong kind, an empty name, a root that
    /// is not an object and a name that would lead out of the scenes folder. Indexes in the message
    /// count from 0, so the empty second entry is 'scenes[1]'.
    /// </summary>
    [Theory]
    [InlineData("""{"scenes": ["boot" """, "not valid JSON")]
    [InlineData("""{"scenes":[1]}""", "field 'scenes[0]'")]
    [InlineData("""{"scenes":["boot",""]}""", "field 'scenes[1]'")]
    [InlineData("""[1]""", "field 'scenes'")]
    [InlineData("""{"scenes":["../../outside"]}""", "not a scene name")]
    public void A_malformed_scene_list_ends_the_app_with_exit_code_1_and_a_clear_line(string manifest, string what)
    {
        using var dir = new ContentDir();
        File.WriteAllText(Path.Combine(dir.Root, "scenes", "build.json"), manifest);
        var data = Path.Combine(Path.GetDirectoryName(dir.Root)!, "data");
        var oldRoot = Resources.ContentRoot;
        var oldPrefs = Prefs.FilePath;
        // Errors are read from the captured log, so console output is turned off for the run and
        // back on in the finally block.
        using var log = Log.Capture();
        Log.ConsoleEnabled = false;
        try
        {
            // Main runs inside the test process and moves the static content root and prefs path
            // to the temporary folder, which is why both were saved above.
            Assert.Equal(1, App.Program.Main(["--headless", "--frames", "3", "--content", dir.Root, "--data-dir", data]));
            var error = Assert.Single(log.Errors);
            Assert.StartsWith("content error: content/scenes/build.json", error);
            Assert.Contains(what, error);
        }
        finally
        {
            Log.ConsoleEnabled = true;
            Resources.ContentRoot = oldRoot;
            Prefs.FilePath = oldPrefs;
        }
    }
}
