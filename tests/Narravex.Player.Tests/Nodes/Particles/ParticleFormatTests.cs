/*
 * Checks how particle bundles and atlases are read from JSON and how ParticleRandom draws from
 * ranges. The format tests give text to ParticleJson and look at the records, which come back with
 * empty objects and lists in place of missing ones, or as null with one warning when the text
 * gives no record. The random tests use a generator that answers with the ends of its range to
 * prove the limits, and a seeded one to look for values outside them. Warnings are counted through
 * Log.Capture, whose scope must be open before the call under test.
 */
using System.Reflection;
using System.Text.Json;
using Narravex.Platform.Diagnostics;
using Narravex.Player.Nodes.Particles;

namespace Narravex.Player.Tests.Nodes.Particles;

public class ParticleFormatTests
{
    /// <summary>
    /// The fixtures are read from beside the test assembly, so a new one must be copied to the
    /// output folder by the build.
    /// </summary>
    private static string Fixture(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Particles", name));

    [Fact]
    public void EverySettingsKeyIsReadWhateverItsLetterCase()
    {
        // The fixture writes each of the 61 keys with its own value, in the field's own spelling, in lower
        // case or in upper case by turns; an independent reader tells what each key holds.
        string text = Fixture("all-settings.json");
        var bundle = ParticleJson.ReadBundle(text, "all-settings.json");
        Assert.NotNull(bundle);
        var settings = bundle.emitters.Single().particleSettings;

        using var document = JsonDocument.Parse(text);
        // Lower-casing the names lets the reflected field names find their keys. Two keys that
        // differ in case alone would make ToDictionary throw.
        var written = document.RootElement.GetProperty("emitters")[0].GetProperty("particleSettings")
            .EnumerateObject().ToDictionary(p => p.Name.ToLowerInvariant(), p => p.Value);
        // A public field added to Settings fails here until the fixture has a key for it and this
        // count is raised.
        var fields = typeof(Settings).GetFields(BindingFlags.Public | BindingFlags.Instance);
        Assert.Equal(61, fields.Length);

        // Mismatches are gathered and asserted together, so one run names each wrong field instead
        // of stopping at the first.
        var wrong = new List<string>();
        foreach (var field in fields)
        {
            if (!written.TryGetValue(field.Name.ToLowerInvariant(), out var json))
            {
                wrong.Add($"{field.Name}: not in the fixture");
                continue;
            }
            object? value = field.GetValue(settings);
            // Floats are compared exactly, since both readers turn the same text into a single.
            // Types without an arm, such as the nested records, give no mismatch here and are
            // checked by hand below.
            string? mismatch = value switch
            {
                float f when json.ValueKind == JsonValueKind.Number => f == json.GetSingle() ? null : $"{f} != {json}",
                int i => i == json.GetInt32() ? null : $"{i} != {json}",
                uint u => u == json.GetUInt32() ? null : $"{u} != {json}",
                bool b => b == json.GetBoolean() ? null : $"{b} != {json}",
                string s => s == json.GetString() ? null : $"\"{s}\" != {json}",
                _ => null,
            };
            if (mismatch is not null)
                wrong.Add($"{field.Name}: {mismatch}");
        }
        Assert.Empty(wrong);

        Assert.Equal("text1", settings.componentID); // written "componentId"
        Assert.Equal(new[] { 0.125f, 0.25f, 0.75f, 0.5f }, new[]
        {
            settings.componentParams.animationSpeedMin, settings.componentParams.animationSpeedMax,
            settings.componentParams.anchorX, settings.componentParams.anchorY,
        });
        Assert.True(settings.componentParams.loop);
        // This value is above int.MaxValue, so it survives only in an unsigned field.
        Assert.Equal(0xFF123456u, settings.tintStart);
        var child = Assert.Single(settings.childs);
        Assert.Equal((1, 7, true), (child.type, child.id, child.adoptRotation));
        Assert.Equal(new[] { 1 }, settings.spawn.onStart.Select(s => s.id));
        Assert.Equal(new[] { 2, 3 }, settings.spawn.onHalfway.Select(s => s.id));
        Assert.Empty(settings.spawn.onBounce);
        Assert.Equal(new[] { 4 }, settings.spawn.onComplete.Select(s => s.id));

        var core = bundle.emitters[0].core;
        Assert.Equal(("ring", 12.5f, true, 3f, true, 4f, 6f), (core.type, core.@params.radius, core.@params.radial, core.@params.angle, core.@params.uniform, core.@params.width, core.@params.height));
    }

    [Fact]
    public void MissingKeysAreZeroAndMissingRecordsAreEmpty()
    {
        // Nulls stand in three kinds of place: as a list item, as a nested record and as a list. A
        // null item is dropped, which is why Single holds for the emitters and the effects, while
        // a null record or list is replaced by an empty one.
        const string text = """
            { "emitters": [ { "id": 3, "name": "bare", "core": null, "particleSettings": { "spawn": { "onStart": null } } }, null ],
              "sequences": [ { "id": 9, "effects": [ null, { "componentId": "3", "componentType": 2 } ] } ] }
            """;
        var bundle = ParticleJson.ReadBundle(text, "bare.json");

        Assert.NotNull(bundle);
        var emitter = Assert.Single(bundle.emitters);
        Assert.Equal((3, "bare", 0f, 0, false), (emitter.id, emitter.name, emitter.duration, emitter.spawnCountMax, emitter.infinite));
        Assert.Equal("", emitter.core.type);
        Assert.NotNull(emitter.core.@params);
        Assert.Empty(emitter.childs);
        var s = emitter.particleSettings;
        Assert.Equal(("", 0f, ""), (s.componentID, s.durationMax, s.alphaEase));
        Assert.NotNull(s.componentParams);
        Assert.Empty(s.childs);
        Assert.Empty(s.spawn.onStart);
        Assert.Empty(s.spawn.onComplete);
        var entry = Assert.Single(Assert.Single(bundle.sequences).effects);
        Assert.Equal("3", entry.componentId);
        Assert.NotNull(entry.componentParams);

        // An empty object is a valid bundle with empty lists, unlike the texts below, which give
        // null.
        var empty = ParticleJson.ReadBundle("{}", "empty.json");
        Assert.NotNull(empty);
        Assert.Empty(empty.emitters);
        Assert.Empty(empty.sequences);
    }

    public static TheoryData<string, string?, string?> TextsThatGiveNoRecord()
    {
        // The brackets are balanced, so depth alone makes this text fail: 80 arrays inside one
        // object make 81 levels.
        string deep = "{\"x\":" + new string('[', 80) + new string(']', 80) + "}";
        return new TheoryData<string, string?, string?>
        {
            // why, bundle text, atlas text
            { "absent", null, null },
            { "empty", "", "" },
            { "cut short", "{", "{" },
            { "null", "null", "null" },
            { "an array", "[]", "[]" },
            { "a number", "3", "3" },
            { "a string where an object belongs", """{ "emitters": [ { "core": "box" } ] }""", """{ "frames": { "a": "box" } }""" },
            { "a list where a map belongs", """{ "emitters": { "a": 1 } }""", """{ "frames": [] }""" },
            { "a fraction where a whole number belongs", """{ "emitters": [ { "id": 1.5 } ] }""", """{ "meta": { "image": 3 } }""" },
            // deeper than the reader's depth limit (64), inside a key that is ignored anyway
            { "nested too deep", deep, deep },
        };
    }

    [Theory]
    [MemberData(nameof(TextsThatGiveNoRecord))]
    public void TextThatGivesNoRecordAnswersNoneWithOneWarningNamingTheFile(string why, string? bundleText, string? atlasText)
    {
        // Each reader gets its own capture, so Single proves one warning per call and not one for
        // the pair.
        using (Log.Capture(out var log))
        {
            // True with a message is used because a failure then names the case by its reason.
            Assert.True(ParticleJson.ReadBundle(bundleText, "effects/bad_bundle.json") is null, why);
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains("effects/bad_bundle.json", line.Message);
        }
        using (Log.Capture(out var log))
        {
            Assert.True(ParticleJson.ReadAtlas(atlasText, "effects/bad_atlas.json") is null, why);
            Assert.Contains("effects/bad_atlas.json", Assert.Single(log.Lines).Message);
        }
    }

    [Fact]
    public void AtlasFramesAreKeyedByExactNameWithRotationPivotAndImage()
    {
        // Property names are matched in any letter case, as "META" and "Image" show, but frame
        // names are data and keep theirs: "spark" and "Spark" are two frames, and "SPARK" is none.
        // The null frame stays in the map as a record with its nested parts filled in.
        const string text = """
            { "frames": {
                "spark": { "frame": { "x": 2, "y": 4, "w": 16, "h": 8 }, "rotated": true, "trimmed": false,
                           "spriteSourceSize": { "x": 0, "y": 0, "w": 8, "h": 16 }, "sourceSize": { "w": 8, "h": 16 },
                           "pivot": { "x": 0.25, "y": 0.75 } },
                "Spark": { "frame": { "x": 40, "y": 0, "w": 4, "h": 4 } },
                "empty": null },
              "META": { "Image": "fx.png", "size": { "w": 64, "h": 64 } } }
            """;
        var atlas = ParticleJson.ReadAtlas(text, "effects/rain_atlas.json");

        Assert.NotNull(atlas);
        Assert.Equal("fx.png", atlas.meta.image);
        Assert.Equal(64f, atlas.meta.size.w);
        var spark = atlas.frames["spark"];
        Assert.True(spark.rotated);
        Assert.Equal((2f, 4f, 16f, 8f), (spark.frame.x, spark.frame.y, spark.frame.w, spark.frame.h));
        Assert.Equal((8f, 16f), (spark.spriteSourceSize.w, spark.spriteSourceSize.h));
        Assert.Equal((0.25f, 0.75f), (spark.pivot.x, spark.pivot.y));
        Assert.Equal(40f, atlas.frames["Spark"].frame.x);
        Assert.False(atlas.frames.ContainsKey("SPARK"));
        Assert.NotNull(atlas.frames["empty"].frame);
        Assert.NotNull(atlas.frames["empty"].pivot);
    }

    /// <summary>
    /// A bare image name is put in the atlas's folder. A name that already holds a folder is
    /// returned as it stands, so "shared/fx.png" does not become "effects/shared/fx.png".
    /// </summary>
    [Theory]
    [InlineData("effects/rain_atlas.json", "fx.png", "effects/fx.png")]
    [InlineData("effects/rain_atlas.json", "shared/fx.png", "shared/fx.png")]
    [InlineData("rain_atlas.json", "fx.png", "fx.png")]
    [InlineData("a/b/rain_atlas.json", "fx.png", "a/b/fx.png")]
    public void AtlasImagePathFollowsTheAtlasFolderUnlessItNamesOne(string atlasPath, string image, string expected) =>
        Assert.Equal(expected, ParticleJson.ImagePath(atlasPath, image));
}

public class ParticleRandomTests
{
    /// <summary>A generator that answers with the ends of every range it is asked for, by turns.</summary>
    private sealed class EndsRandom : Random
    {
        /// <summary>
        /// Flipped before use, so the first answer is the high end and the second the low one.
        /// </summary>
        private bool _high;

        public override int Next(int maxValue) => (_high = !_high) ? maxValue - 1 : 0;

        /// <summary>
        /// An empty range such as 4 to 4 would give 3 here, below its minimum. The test for int
        /// ranges therefore fails if ParticleRandom passes such a range on instead of answering min
        /// itself.
        /// </summary>
        public override int Next(int minValue, int maxValue) => (_high = !_high) ? maxValue - 1 : minValue;
    }

    private static ParticleRandom Ends() => new(new Platform.RandomSource(new EndsRandom()));

    [Theory]
    [InlineData(3, 5, new[] { 3, 4 })]
    [InlineData(4, 4, new[] { 4 })]
    [InlineData(5, 3, new[] { 5 })]
    [InlineData(-2, -1, new[] { -2 })]
    public void IntRangesExcludeMaxAndGiveMinWhenEmptyOrReversed(int min, int max, int[] expected)
    {
        // Eight draws by turns reach both ends of a range, so the set seen is exact: 3 to 5 gives
        // 3 and 4. The seeded generator below then shows that ordinary draws stay within the same
        // values.
        var random = Ends();
        var seen = Enumerable.Range(0, 8).Select(_ => random.Range(min, max)).Distinct().Order().ToArray();
        Assert.Equal(expected, seen);

        var seeded = new ParticleRandom(new Platform.RandomSource(11));
        Assert.All(Enumerable.Range(0, 200).Select(_ => seeded.Range(min, max)), v => Assert.Contains(v, expected));
    }

    /// <summary>
    /// Unlike whole-number ranges, float ranges include their maximum, and a reversed pair spans
    /// the same values instead of giving min.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 1f)]
    public void FloatRangesReachBothEndsInEitherOrder(float min, float max)
    {
        // This holds as long as float draws go through one of the two Next overrides; a draw by
        // NextSingle would not be steered to the ends.
        var random = Ends();
        var ends = Enumerable.Range(0, 4).Select(_ => random.Range(min, max)).Distinct().Order().ToArray();
        Assert.Equal(new[] { 1f, 2f }, ends);

        var seeded = new ParticleRandom(new Platform.RandomSource(5));
        Assert.All(Enumerable.Range(0, 200).Select(_ => seeded.Range(min, max)), v => Assert.InRange(v, 1f, 2f));
    }

    /// <summary>
    /// A finite min is the answer when max is not finite, and 0 when min itself is not. In the last
    /// case both ends are finite, but their distance of 6e38 is beyond the float range, so it
    /// counts as not finite and gives min.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, 0f)]
    [InlineData(1f, float.NaN, 1f)]
    [InlineData(0.5f, float.PositiveInfinity, 0.5f)]
    [InlineData(float.NegativeInfinity, 1f, 0f)]
    [InlineData(-3e38f, 3e38f, -3e38f)]
    public void RangesThatAreNotFiniteGiveMinAndWarnOncePerBundle(float min, float max, float expected)
    {
        using var scope = Log.Capture(out var log);
        var random = new ParticleRandom(new Platform.RandomSource(3), "rain");

        Assert.Equal(expected, random.Range(min, max));
        // The repeated call must give the same answer without a second warning. The valid range
        // afterwards shows that the generator still draws.
        Assert.Equal(expected, random.Range(min, max));
        Assert.Contains("\"rain\"", Assert.Single(log.Lines).Message);
        Assert.InRange(random.Range(1f, 2f), 1f, 2f);
    }
}
