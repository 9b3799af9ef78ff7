/*
 * Checks how SceneFile.Load turns a JSON file into scene objects, components and behaviour fields,
 * and how it reports files it can't use. Each test writes its JSON into the engine's data folder
 * through Write, loads it into the test host and looks objects up by their slash-separated path.
 * LoadingScene is the shared sample, and its Holder entry names the nested Holder class below,
 * whose fields the loader fills. Names, paths and values in the sample and in the assertions must
 * therefore change together.
 */
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public sealed class SceneFileTests
{
    /// <summary>
    /// Several tests depend on this text: one cuts out the Fill entry by its exact wording, and the
    /// "missing" reference points on purpose at a path that does not exist.
    /// </summary>
    private const string LoadingScene = """
        {
          "name": "Loading",
          "objects": [
            {
              "name": "Canvas",
              "rect": { "size": [0, 0] },
              "components": [ { "type": "CanvasScaler", "referenceResolution": [1200, 1920], "match": 1 } ],
              "children": [
                {
                  "name": "Loading",
                  "children": [
                    {
                      "name": "ProgressBgImage",
                      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 0], "size": [0, 40], "position": [0, 120] },
                      "components": [ { "type": "Image", "image": "bar_bg.png", "color": "#203040" } ],
                      "children": [
                        { "name": "Fill", "components": [ { "type": "FilledImage", "fill": 0.25, "color": "#ffcc00" } ] }
                      ]
                    },
                    {
                      "name": "Tips",
                      "position": [1, 2, 3],
                      "components": [ { "type": "Text", "text": "<color=#ff0000>Hi</color>", "fontSize": 28, "alignment": "LowerCenter" } ]
                    },
                    { "name": "Logo", "active": false, "components": [ { "type": "RawImage", "image": "logo.png" } ] },
                    { "name": "Ok", "components": [ { "type": "Button" } ] }
                  ]
                },
                {
                  "name": "Holder",
                  "components": [
                    {
                      "type": "Behaviour",
                      "class": "Engine.Tests.Scenes.SceneFileTests+Holder, Engine.Tests",
                      "fields": {
                        "button": { "ref": "Canvas/Loading/Ok", "component": "Button" },
                        "target": { "ref": "Canvas/Loading/Tips" },
                        "missing": { "ref": "Canvas/Loading/Nowhere", "component": "Button" },
                        "count": 7
                      }
                    }
                  ]
                }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void A_scene_file_builds_its_objects_components_states_and_image_paths()
    {
        using var engine = new TestEngine();
        var file = Write(engine, "loading.scene.json", LoadingScene);

        SceneFile.Load(engine.Host, file);
        var scenes = engine.Host.Scenes;

        Assert.Equal("Loading", scenes.ActiveSceneName);
        // Find takes the names from the root object downwards, joined by slashes.
        Assert.Equal(0.25f, scenes.Find("Canvas/Loading/ProgressBgImage/Fill")!.GetComponent<FilledImage>()!.FillAmount);
        var bg = scenes.Find("Canvas/Loading/ProgressBgImage")!;
        // Image names in the file are relative; the loader joins them to the data folder, where
        // the scene file was also written.
        Assert.Equal(Path.Combine(engine.DataPath, "bar_bg.png"), bg.GetComponent<Image>()!.ImagePath);
        // The hex pairs of "#203040" are red, green and blue, in that order.
        Assert.Equal(new Color(0x20, 0x30, 0x40), bg.GetComponent<Image>()!.Color);
        // An object with a "rect" entry has a RectTransform, so this cast holds; its "size"
        // becomes SizeDelta.
        Assert.Equal(new System.Numerics.Vector2(0, 40), ((RectTransform)bg.Transform).SizeDelta);
        var tips = scenes.Find("Canvas/Loading/Tips")!;
        Assert.Equal("<color=#ff0000>Hi</color>", tips.GetComponent<Text>()!.Content);
        Assert.Equal(TextAlignment.LowerCenter, tips.GetComponent<Text>()!.Alignment);
        // Tips has a plain "position" of three numbers, which sets the local position, unlike the
        // two-number one inside "rect".
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), tips.Transform.LocalPosition);
        var logo = scenes.Find("Canvas/Loading/Logo")!;
        // Find returns the inactive object too; otherwise the lookup above would have given null.
        Assert.False(logo.ActiveSelf);
        Assert.Equal(Path.Combine(engine.DataPath, "logo.png"), logo.GetComponent<RawImage>()!.ImagePath);
        Assert.Equal(1f, scenes.Find("Canvas")!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    [Fact]
    public void Behaviour_fields_are_set_from_references_before_its_creation_step()
    {
        using var engine = new TestEngine();
        SceneFile.Load(engine.Host, Write(engine, "loading.scene.json", LoadingScene));

        var holder = engine.Host.Scenes.Find("Canvas/Holder")!.GetComponent<Holder>()!;
        Assert.Same(engine.Host.Scenes.Find("Canvas/Loading/Ok")!.GetComponent<Button>(), holder.button);
        // A reference without a "component" entry yields the scene object itself, whereas the one
        // for the button yields the component on it.
        Assert.Same(engine.Host.Scenes.Find("Canvas/Loading/Tips"), holder.target);
        // A reference to a path that isn't there leaves the field null and does not fail the load.
        Assert.Null(holder.missing);
        Assert.Equal(7, holder.count);
        // Checked through a value recorded in OnCreate, as looking at the field after the load
        // could not show which came first.
        Assert.True(holder.ButtonSeenAtCreate);
    }

    [Fact]
    public void A_scene_file_that_lacks_an_object_yields_none_at_its_path()
    {
        using var engine = new TestEngine();
        // The replaced text must match the sample character for character. If it stops matching,
        // Fill stays in the scene and the null checks below fail. Cutting it out leaves an empty
        // children array, which is still valid JSON.
        var withoutFill = LoadingScene.Replace("""{ "name": "Fill", "components": [ { "type": "FilledImage", "fill": 0.25, "color": "#ffcc00" } ] }""", string.Empty, StringComparison.Ordinal);
        SceneFile.Load(engine.Host, Write(engine, "nofill.scene.json", withoutFill));

        Assert.NotNull(engine.Host.Scenes.Find("Canvas/Loading/ProgressBgImage"));
        Assert.Null(engine.Host.Scenes.Find("Canvas/Loading/ProgressBgImage/Fill"));
        // The same lookup from an object, where the path starts at its children and leaves out its
        // own name.
        Assert.Null(engine.Host.Scenes.Find("Canvas")!.Find("Loading/ProgressBgImage/Fill"));
    }

    [Fact]
    public void Loading_a_scene_file_replaces_the_objects_that_are_not_kept()
    {
        using var engine = new TestEngine();
        var kept = engine.Host.Scenes.CreateRoot("Kept");
        engine.Host.Scenes.KeepAcrossLoads(kept);
        // Shares its name with the root in the file, so the last check can tell a rebuilt Canvas
        // from a leftover one.
        var dropped = engine.Host.Scenes.CreateRoot("Canvas");

        SceneFile.Load(engine.Host, Write(engine, "loading.scene.json", LoadingScene));

        Assert.True(SceneObject.Exists(kept));
        Assert.False(SceneObject.Exists(dropped));
        Assert.NotSame(dropped, engine.Host.Scenes.FindRoot("Canvas"));
    }

    /// <summary>
    /// The cases in order: a component type the loader doesn't know, a class that can't be
    /// resolved, a colour that can't be parsed, a field the class lacks, a value of the wrong type
    /// for its field, and JSON that breaks off. Where an object is at fault, the message gives its
    /// path, here 'A'.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sprite" } ] } ] }""", "unknown component type 'Sprite' at 'A'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Behaviour", "class": "No.Such.Type, Nowhere" } ] } ] }""", "'No.Such.Type, Nowhere'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Text", "color": "red" } ] } ] }""", "bad entry at 'A'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Behaviour", "class": "Engine.Tests.Scenes.SceneFileTests+Holder, Engine.Tests", "fields": { "nope": 1 } } ] } ] }""", "'nope' on 'A'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Behaviour", "class": "Engine.Tests.Scenes.SceneFileTests+Holder, Engine.Tests", "fields": { "count": "seven" } } ] } ] }""", "wrong type")]
    [InlineData("""{ "objects": [ """, "could not be read")]
    public void A_bad_scene_file_fails_with_an_error_naming_the_file_and_the_fault(string json, string fault)
    {
        using var engine = new TestEngine();
        var file = Write(engine, "bad.scene.json", json);

        var error = Assert.Throws<SceneFileException>(() => SceneFile.Load(engine.Host, file));

        // The full path is expected in the message, not just the file name.
        Assert.Contains(file, error.Message, StringComparison.Ordinal);
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_scene_file_fails_with_an_error_naming_it()
    {
        using var engine = new TestEngine();
        // The file is never written, so a missing file must surface as the loader's own exception
        // type and not as a bare I/O error.
        var file = Path.Combine(engine.DataPath, "absent.scene.json");

        var error = Assert.Throws<SceneFileException>(() => SceneFile.Load(engine.Host, file));
        Assert.Contains(file, error.Message, StringComparison.Ordinal);
    }

    private static string Write(TestEngine engine, string name, string json)
    {
        // Does nothing if the folder exists, so a test may write more than one file.
        Directory.CreateDirectory(engine.DataPath);
        var path = Path.Combine(engine.DataPath, name);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// The scene JSON finds this class by its reflection name, with a plus sign between outer and
    /// nested class, followed by the assembly name. Renaming or moving the class, or renaming a
    /// field, breaks the samples above without a compile error.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Named as the launcher's own fields, which scene files set by name.")]
    internal sealed class Holder : Behaviour
    {
        // Set by the scene file through reflection.
#pragma warning disable CS0649
        public Button? button;
        public SceneObject? target;
        public Button? missing;
        /// <summary>
        /// Filled from a JSON number; the text "seven" is the wrong-type case among the bad files.
        /// </summary>
        public int count;
#pragma warning restore CS0649

        /// <summary>
        /// True only if the button had been assigned by the time OnCreate ran.
        /// </summary>
        public bool ButtonSeenAtCreate { get; private set; }

        private void OnCreate() => ButtonSeenAtCreate = button is not null;
    }
}
