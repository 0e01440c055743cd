/*
 * Covers templates from JSON text to live objects and back. Template.Parse or a bundle load builds
 * a prototype tree, Instantiate clones it into the active scene, and TemplateWriter turns a
 * hierarchy into JSON that can be parsed again. The constructor registers the component types
 * first, because the JSON refers to them by name. Tests of bad input open a LogRecorder before
 * parsing and search it for the source name and the place of the mistake.
 */
using System.Numerics;

namespace Tarnveil.Engine.Tests;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// Reference paths start below the root, so Head is "Body/Head" without Hero. Head has two
    /// Markers: index 1 selects the second, and a reference without an index gets the first. Where
    /// "component" is left out, as in other, the field's own type decides. The offset has no y and
    /// the second waypoint no wait, and both read as 0.
    /// </summary>
    private const string HeroJson = """
        {
          "format": 1,
          "kind": "template",
          "root": {
            "name": "Hero",
            "tag": "Player",
            "layer": "actor",
            "position": [1, 2, 3],
            "rotation": [0, 90, 0],
            "components": [
              { "type": "Stats", "fields": {
                  "hp": 120, "speed": 3.5, "title": "Đại hiệp", "boss": true,
                  "size": [2, 4], "offset": { "x": 1, "z": -1 }, "turn": [0, 0, 0, 1],
                  "tint": "#ff800080", "stance": "run", "levels": [1, 2, 3], "names": ["a", "b"],
                  "drop": { "item": "gem", "count": 2 },
                  "path": [ { "at": [1, 0, 0], "wait": 0.5 }, { "at": [2, 0, 0] } ],
                  "big": 9007199254740993, "secret": 7,
                  "body": { "$ref": "Body" },
                  "head": { "$ref": "Body/Head", "component": "Transform" },
                  "other": { "$ref": "Body/Head" },
                  "anyPart": { "$ref": "Body/Head", "component": "Marker", "index": 1 },
                  "note": { "$asset": "readme" }
              } }
            ],
            "children": [
              { "name": "Body", "active": false, "scale": [2, 2, 2], "children": [
                  { "name": "Head", "components": [
                      { "type": "Stats", "fields": { "hp": 5 } },
                      { "type": "Marker", "fields": { "label": "first" } },
                      { "type": "Marker", "enabled": false, "fields": { "label": "second", "partner": { "$ref": "Body/Head", "component": "Marker" } } }
                  ] }
              ] }
            ]
          }
        }
        """;

    private readonly EngineHost host = new();

    public TemplateTests()
    {
        ComponentTypes.Register<Stats>();
        ComponentTypes.Register<Marker>();
    }

    public void Dispose()
    {
        // Passing true also destroys the prototypes loaded from the bundles.
        AssetBundle.UnloadAll(true);
        host.Dispose();
    }

    /// <summary>
    /// Packs the readme text beside the template because the note field refers to it; without that
    /// entry the reference would be logged as not found.
    /// </summary>
    private static AssetBundle HeroBundle() =>
        AssetBundle.LoadFromMemory(new AssetBundleWriter("actor/hero.tvb")
            .AddText("Hero", HeroJson, AssetKind.Template)
            .AddText("readme", "notes")
            .ToArray(), "hero.tvb")!;

    [Fact]
    public void InstantiateSetsEveryFieldAndPointsInternalReferencesIntoTheClone()
    {
        using var log = new LogRecorder();
        var template = HeroBundle().LoadAsset<Template>("Hero")!;

        var hero = template.Instantiate()!;

        // Checked after both steps, so errors from loading as well as from cloning would show up.
        Assert.Empty(log.Errors);
        Assert.Equal("Hero(Clone)", hero.Name);
        // The layer name "actor" resolves to number 9.
        Assert.Equal(("Player", 9), (hero.Tag, hero.Layer));
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.LocalPosition);
        // The rotation is given in degrees per axis but stored as a quaternion, so it is compared
        // to three decimals.
        Assert.Equal(90f, hero.Transform.LocalEulerAngles.Y, 3);
        var body = hero.Transform.Find("Body")!.SceneObject;
        var head = body.Transform.Find("Head")!;
        Assert.False(body.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 2), body.Transform.LocalScale);

        var s = hero.GetComponent<Stats>()!;
        Assert.Equal((120, 3.5f, "Đại hiệp", true), (s.hp, s.speed, s.title, s.boss));
        Assert.Equal((new Vector2(2, 4), new Vector3(1, 0, -1), Quaternion.Identity), (s.size, s.offset, s.turn));
        // The digits are red, green, blue, alpha: ff, 80, 00, 80 give 255, 128, 0, 128.
        Assert.Equal(Color.FromBytes(255, 128, 0, 128), s.tint);
        Assert.Equal(Stance.Run, s.stance);
        Assert.Equal([1, 2, 3], s.levels);
        Assert.Equal(["a", "b"], s.names);
        Assert.Equal(new DropEntry { item = "gem", count = 2 }, s.drop);
        Assert.Equal([(new Vector3(1, 0, 0), 0.5f), (new Vector3(2, 0, 0), 0f)], s.path.Select(p => (p.at, p.wait)));
        // This is 2^53 + 1, which a double cannot hold, so the number must not pass through
        // floating point on its way in.
        Assert.Equal(9007199254740993L, s.big);
        Assert.Equal(7, s.Secret);
        Assert.Equal("notes", s.note!.Text);

        Assert.Same(body, s.body);
        Assert.Same(head, s.head);
        Assert.Same(head.SceneObject.GetComponent<Stats>(), s.other);
        var markers = head.SceneObject.GetComponents<Marker>();
        Assert.Same(markers[1], s.anyPart);
        Assert.Same(markers[0], markers[1].partner);
        Assert.False(markers[1].Enabled);
        Assert.Equal(1, s.Created);
        // Head sits under the inactive Body, so its OnCreate waits until Body is switched on two
        // lines below.
        Assert.Equal(0, head.SceneObject.GetComponent<Stats>()!.Created);
        body.SetActive(true);
        Assert.Equal(1, head.SceneObject.GetComponent<Stats>()!.Created);
        Assert.Equal([hero], host.ActiveScene.Roots);

        // The prototype stays out of play: it has no scene, is not active and its OnCreate has not
        // run. Its Body is separate from the clone's, while the text asset is shared by both.
        var proto = template.Root!;
        Assert.NotSame(proto, hero);
        Assert.False(proto.ActiveInHierarchy);
        Assert.Null(proto.Scene);
        Assert.Equal(0, proto.GetComponent<Stats>()!.Created);
        Assert.NotSame(proto.Transform.Find("Body")!.SceneObject, s.body);
        Assert.Same(s.note, proto.GetComponent<Stats>()!.note);
    }

    [Fact]
    public void TwoClonesAreIndependentAndTheTemplateKeepsItsValues()
    {
        // No bundle is loaded here, so the readme reference is replaced by null. The search text
        // must match the spacing in HeroJson exactly, or nothing would be replaced.
        var template = Template.Parse(HeroJson.Replace("{ \"$asset\": \"readme\" }", "null"), "hero.json")!;

        var a = template.Instantiate(new Vector3(5, 0, 0), Quaternion.Identity)!;
        var b = template.Instantiate(a.Transform)!;
        // Both clones exist before this write, so a shared array would show 99 in b and in the
        // prototype instead of 1.
        a.GetComponent<Stats>()!.levels[0] = 99;

        Assert.Equal(new Vector3(5, 0, 0), a.Transform.Position);
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.Equal(1, b.GetComponent<Stats>()!.levels[0]);
        Assert.Equal(1, template.Root!.GetComponent<Stats>()!.levels[0]);
        Assert.Same(b.Transform.Find("Body")!.SceneObject, b.GetComponent<Stats>()!.body);
    }

    [Fact]
    public void TheWriterRoundTripsAHierarchyBuiltInCode()
    {
        var bundle = HeroBundle();
        var root = new SceneObject("Boss");
        root.Layer = 5;
        root.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        // Two siblings with the same name and a child whose name contains a slash make a plain
        // name path ambiguous. References to twinB and slash must still come back to the second
        // twin and its child.
        var twinA = new SceneObject("Twin");
        var twinB = new SceneObject("Twin");
        var slash = new SceneObject("a/b");
        twinA.Transform.SetParent(root.Transform);
        twinB.Transform.SetParent(root.Transform);
        slash.Transform.SetParent(twinB.Transform);
        twinB.SetActive(false);
        var s = root.AddComponent<Stats>();
        s.hp = -3;
        // JSON has no number literal for infinity, so the writer needs another form that the
        // parser reads back.
        s.speed = float.PositiveInfinity;
        s.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        // 7 has no name in Stance, so the value cannot be written by name.
        s.stance = (Stance)7;
        s.levels = [4, 5];
        s.path = [new Waypoint { at = Vector3.One, wait = 1.25f }];
        s.drop = new DropEntry { item = "x" };
        s.big = long.MinValue;
        s.Secret = 11;
        s.NotStored = 5;
        s.body = twinB;
        s.head = slash.Transform;
        s.note = bundle.LoadAsset<TextAsset>("readme");
        var m1 = slash.AddComponent<Marker>();
        var m2 = slash.AddComponent<Marker>();
        m2.Enabled = false;
        m1.partner = m2;
        s.anyPart = m2;
        // The second Stats on the same object; the reference must come back as index 1 and not as
        // the component that holds it.
        s.other = root.AddComponent<Stats>();

        var json = TemplateWriter.Write(root);
        using var log = new LogRecorder();
        // The bundle is passed along so that the note resolves to the same TextAsset.
        var copy = Template.Parse(json, "written.json", bundle)!.Instantiate()!;

        // Selecting the messages makes a failure print their text.
        Assert.Empty(log.Errors.Select(e => e.Message));
        var c = copy.GetComponents<Stats>()[0];
        // NotStored was 5 on the source and is expected as 0, because that field is not written.
        Assert.Equal((-3, float.PositiveInfinity, s.tint, (Stance)7, long.MinValue, 11, 0), (c.hp, c.speed, c.tint, c.stance, c.big, c.Secret, c.NotStored));
        Assert.Equal([4, 5], c.levels);
        Assert.Equal((Vector3.One, 1.25f), (c.path[0].at, c.path[0].wait));
        Assert.Equal("x", c.drop.item);
        Assert.Equal(5, copy.Layer);
        // The dot product of two nearly equal unit quaternions is close to 1; the margin allows
        // for rounding in the written numbers.
        Assert.True(Quaternion.Dot(root.Transform.LocalRotation, copy.Transform.LocalRotation) > 0.99999f);
        var copyTwinB = copy.Transform.GetChild(1).SceneObject;
        var copySlash = copyTwinB.Transform.GetChild(0);
        Assert.False(copyTwinB.ActiveSelf);
        Assert.Same(copyTwinB, c.body);
        Assert.Same(copySlash, c.head);
        Assert.Same(copySlash.SceneObject.GetComponents<Marker>()[1], c.anyPart);
        Assert.Same(copy.GetComponents<Stats>()[1], c.other);
        Assert.Same(s.note, c.note);
        Assert.False(copySlash.SceneObject.GetComponents<Marker>()[1].Enabled);
        // Writing the parsed template again must give identical text. It starts from the prototype
        // root, since a clone's name has "(Clone)" added.
        Assert.Equal(json, TemplateWriter.Write(Template.Parse(json, "again", bundle)!.Root!));
    }

    [Fact]
    public void UnknownTypesFieldsAndBadValuesAreLoggedByPlaceAndTheRestLoads()
    {
        // Mixes mistakes with valid values. The speed field comes after two bad ones and Arm after
        // the bad components, so both show that loading carries on past an error.
        const string json = """
            {"root": {"name": "Npc", "layer": "no such layer", "wings": 2, "components": [
              {"type": "Glow", "fields": {"power": 1}},
              {"type": "Stats", "fields": {"hp": "lots", "hpp": 3, "speed": 2, "levels": [1, "x"], "body": {"$ref": "Nowhere"},
                                            "stance": "Swim", "note": {"$asset": "missing-asset"}, "unsupported": {}, "big": 1.5}},
              {"fields": {}}
            ], "children": [{"name": "Arm", "components": [{"type": "Marker", "fields": {"label": 5, "partner": {"$ref": "Arm", "component": "Stats"}}}]}]}}
            """;
        using var log = new LogRecorder();

        var npc = Template.Parse(json, "content/npc.json")!.Instantiate()!;

        var s = npc.GetComponent<Stats>()!;
        Assert.Equal(2f, s.speed);
        Assert.Equal(0, s.hp);
        Assert.NotNull(npc.Transform.Find("Arm")!.SceneObject.GetComponent<Marker>());
        // Positions count from zero: component #2 is the third entry and [1] the second array
        // element. Object paths in messages include the root, as in Npc/Arm, although the
        // reference in the JSON says only Arm.
        string[] expected =
        [
            "object 'Npc' \"layer\"",
            "object 'Npc' \"wings\"",
            "object 'Npc' component 'Glow': unknown component type",
            "object 'Npc' component 'Stats' field 'hp': expected a number",
            "object 'Npc' component 'Stats' field 'hpp': Stats has no stored field",
            "object 'Npc' component 'Stats' field 'levels': [1]: expected a number",
            "object 'Npc' component 'Stats' field 'body': no object at 'Nowhere'",
            "object 'Npc' component 'Stats' field 'stance': expected one of Idle, Run, Fly",
            "object 'Npc' component 'Stats' field 'note': asset 'missing-asset' not found",
            "object 'Npc' component 'Stats' field 'unsupported': fields of type NameMap cannot be set",
            "object 'Npc' component 'Stats' field 'big': 1.5 is not a whole number",
            "object 'Npc' component #2: no \"type\"",
            "object 'Npc/Arm' component 'Marker' field 'label': expected a string",
            "object 'Npc/Arm' component 'Marker' field 'partner': a Stats does not fit Marker",
        ];
        foreach (var fragment in expected)
        {
            // The fragment doubles as the assertion message, so a failure shows which expected
            // line is missing.
            Assert.True(log.Errors.Any(e => e.Message.StartsWith("Template 'content/npc.json': ", StringComparison.Ordinal) && e.Message.Contains(fragment)), fragment);
        }
    }

    [Fact]
    public void AnObjectFieldMayNameATemplateAssetAndIsWrittenBackAsOne()
    {
        var data = new AssetBundleWriter("actor/hero.tvb")
            .AddText("Hero", HeroJson, AssetKind.Template)
            .AddText("readme", "notes")
            .AddText("Spawner", """{"root": {"name": "Spawner", "components": [{"type": "Marker", "fields": {"prefab": {"$asset": "Hero"}}}]}}""", AssetKind.Template)
            .ToArray();
        var bundle = AssetBundle.LoadFromMemory(data, "hero.tvb")!;

        var spawner = bundle.LoadAsset<Template>("Spawner")!.Instantiate()!;

        var marker = spawner.GetComponent<Marker>()!;
        // The field holds the prototype root itself and not a clone of it.
        Assert.Same(bundle.LoadAsset<SceneObject>("Hero"), marker.prefab);
        var written = TemplateWriter.Write(spawner);
        // The prefab lies outside the written hierarchy, so it is stored as an asset name with its
        // bundle instead of a path.
        Assert.Contains("\"$asset\": \"Hero\"", written);
        Assert.Contains("\"bundle\": \"actor/hero.tvb\"", written);
    }

    [Fact]
    public void DeepHierarchiesLoadAndOverlyDeepFilesAreRejected()
    {
        // Nests depth objects named b around one named tip; Chain(1) gives
        // {"root":{"name":"b","children":[{"name":"tip"}]}}. Each step adds an object and an
        // array, so Chain(100) is 202 JSON levels deep and must load, while Chain(200) is 402 and
        // is refused.
        static string Chain(int depth) =>
            "{\"root\":" + string.Concat(Enumerable.Repeat("{\"name\":\"b\",\"children\":[", depth)) + "{\"name\":\"tip\"}"
            + string.Concat(Enumerable.Repeat("]}", depth)) + "}";
        using var log = new LogRecorder();

        var deep = Template.Parse(Chain(100), "skeleton.json")!.Instantiate()!;
        Assert.Null(Template.Parse(Chain(200), "too-deep.json"));

        var node = deep.Transform;
        // The root is the first b, so 99 steps reach the last b and the hundredth reaches tip.
        for (var i = 0; i < 100; i++)
        {
            node = node.GetChild(0);
        }

        Assert.Equal("tip", node.SceneObject.Name);
        Assert.True(log.Contains(LogLevel.Error, "'too-deep.json' is not valid JSON"));
    }

    /// <summary>
    /// The cases fail at different stages: text that does not parse, valid JSON that is an array,
    /// and an object that has "objects" but no "root".
    /// </summary>
    [Theory]
    [InlineData("{ not json", "is not valid JSON")]
    [InlineData("[1]", "is not a template file")]
    [InlineData("{\"objects\": []}", "is not a template file")]
    public void TextThatIsNotATemplateGivesNullAndALogLine(string json, string message)
    {
        using var log = new LogRecorder();
        Assert.Null(Template.Parse(json, "broken.json"));
        Assert.True(log.Contains(LogLevel.Error, "'broken.json' " + message));
    }

    [Fact]
    public void ATemplateAssetAskedForAsAnObjectIsItsRootAndUnloadingReleasesIt()
    {
        var bundle = HeroBundle();

        // Asked for in lower case, although the entry is named Hero.
        var proto = bundle.LoadAsset<SceneObject>("hero")!;
        Assert.Same(bundle.LoadAsset<Template>("Hero")!.Root, proto);
        // Without a type argument the result is the root object and not the Template around it.
        Assert.Same(proto, bundle.LoadAsset("Hero"));
        Assert.Equal([proto], bundle.LoadAllAssets<SceneObject>());
        Assert.Single(bundle.LoadAllAssets<Template>());
        var clone = EngineObject.Instantiate(proto);

        // Unloading with true destroys the prototype, but a clone made from it lives on.
        bundle.Unload(true);

        Assert.True(proto.IsDestroyed);
        Assert.False(clone.IsDestroyed);
    }
}
