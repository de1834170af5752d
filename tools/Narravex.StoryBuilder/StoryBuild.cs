/*
 * Builds a whole story in memory from its JSON source and touches the output folder only after the
 * last check has passed. Build reads the top file, then makes pictures, sounds and generated
 * assets, then scenes, then chapters, then the drama, and each stage adds its bytes to one table
 * keyed by output path. That order matters, because a stage looks up the paths its records name in
 * what the table holds so far. A SourceReader travels with the records it read, so a fault found
 * late can still point at the right file and line.
 */
using System.Reflection;
using System.Text.Json;
using Narravex.Player.Nodes;
using Narravex.Player.Scene;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands.Audio;
using Narravex.Player.Story.Commands.Scene2D;
using Narravex.Player.Story.Drama;
using Narravex.Player.Format;
using Narravex.StoryServer;

namespace Narravex.StoryBuilder;

/// <summary>A source file and the story file it becomes, both relative to their folders.</summary>
public sealed class SourceFile
{
    public string? source;
    /// <summary>
    /// The drama names chapter and scene files by this output path, not by the source path. It must
    /// be unique among the built files.
    /// </summary>
    public string? @out;
}

/// <summary>The top file of a story source ("story.json"): the drama, its chapter and scene files, pictures and sounds.</summary>
public sealed class StorySource
{
    /// <summary>The name of the top file in a source folder.</summary>
    public const string FileName = "story.json";

    /// <summary>
    /// Required. Before it is written, the build fills in ids the source left out and replaces the
    /// asset list of each chapter.
    /// </summary>
    public DramaData? drama;

    /// <summary>Where the drama record goes in the output.</summary>
    public string dramaFile = "drama.bin";

    public SourceFile[]? chapters;
    public SourceFile[]? scenes;
    public PictureSource[]? pictures;
    public SoundSource[]? sounds;

    /// <summary>Generated assets: each entry's "kind" names its generator (<see cref="AssetGenerators"/>).</summary>
    public SourceElement[]? assets;
}

/// <summary>
/// Turns a story source folder into story files: chapters, scene data and the drama written by the binary
/// serializer under their stored type names, painted PNG pictures and generated WAV sounds. Every fault is a
/// <see cref="SourceException"/> naming the file and line.
/// </summary>
public static class StoryBuild
{
    /// <summary>
    /// Names of public instance fields that CheckChapter looks up by reflection. A command type
    /// without a field is skipped for that name, so renaming such a field in a command class drops
    /// its check without any compile error.
    /// </summary>
    private static readonly string[] TargetMembers = ["nextID", "elseID", "failID", "nextYesID", "nextNoID"];

    /// <summary>
    /// Builds <paramref name="sourceDir"/> into <paramref name="outDir"/> and returns the paths written, relative to it.
    /// Assets are made by <paramref name="generators"/> (<see cref="AssetGenerators.Default"/> unless given).
    /// </summary>
    public static IReadOnlyList<string> Build(string sourceDir, string outDir, AssetGenerators? generators = null)
    {
        var (story, top) = SourceReader.ReadFile<StorySource>(Path.Combine(sourceDir, StorySource.FileName), StorySource.FileName);
        var drama = story.drama ?? throw top.Fault(1, "the story has no \"drama\"");
        // Keys are paths in Normal form and differ by case. Ordinal sorting makes the returned
        // list independent of the order in which the source names its files.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        void Add(SourceReader reader, object record, string? path, byte[] bytes)
        {
            // The record serves only to find the line to blame. The bytes are already made when
            // the path is checked, so a bad picture is reported before its bad path.
            var line = reader.LineOf(record);
            if (!IsSafeRelative(path))
                throw reader.Fault(line, $"'{path}' is not a relative path inside the story");
            if (!files.TryAdd(Normal(path!), bytes))
                throw reader.Fault(line, $"'{path}' is written twice");
        }

        // The callback finds the line of whichever record it is handed, so a bad paint step is
        // reported at the step and a bad size at the picture.
        foreach (var picture in story.pictures ?? [])
            Add(top, picture, picture.@out, Paint(picture, (record, problem) => top.Fault(top.LineOf(record), problem)));
        foreach (var sound in story.sounds ?? [])
        {
            var wav = Sounds.Render(sound, out var problem);
            if (problem is not null)
                throw top.Fault(top.LineOf(sound), problem);
            Add(top, sound, sound.@out, wav);
        }
        // The files one generated asset makes go together: naming one of them names them all.
        var groups = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var asset in story.assets ?? [])
        {
            var made = Generate(top, asset, generators ?? AssetGenerators.Default);
            foreach (var (path, bytes) in made)
                Add(top, asset, path, bytes);
            var group = made.Select(m => Normal(m.Path)).ToArray();
            // The members share one array: an asset that makes a.json and a.png gets two keys,
            // both leading to [a.json, a.png]. ListAssets passes this table on when it collects
            // the files a record names.
            foreach (var path in group)
                groups[path] = group;
        }

        var scenes = new Dictionary<string, Scene2DData>(StringComparer.Ordinal);
        foreach (var file in story.scenes ?? [])
        {
            var (scene, reader) = ReadSource<Scene2DData>(sourceDir, top, file);
            // The check runs before the scene itself is added, so a scene can name pictures,
            // sounds, generated assets and scenes listed earlier, but not itself or a later scene.
            CheckScene(scene, reader, files);
            // Keyed by output path because that is how a chapter's modules refer to it. A missing
            // path gets an empty key here, and the Add that follows then stops the build.
            scenes[Normal(file.@out ?? "")] = scene;
            Add(top, file, file.@out, Serialize(scene));
        }

        var chapters = new Dictionary<string, (Chapter, SourceReader)>(StringComparer.Ordinal);
        foreach (var file in story.chapters ?? [])
        {
            var (chapter, reader) = ReadSource<Chapter>(sourceDir, top, file);
            // Ids must be in place before CheckChapter compares them and before the chapter is
            // serialized. The source path cannot be null here, since ReadSource has already
            // refused that.
            GiveIds(chapter, reader, Path.GetFileNameWithoutExtension(file.source!));
            CheckChapter(chapter, reader, files);
            chapters[Normal(file.@out ?? "")] = (chapter, reader);
            Add(top, file, file.@out, Serialize(chapter));
        }

        // Must come before ListAssets, which looks up chapter and scene paths without testing them
        // and relies on this call having found them all.
        CheckDrama(drama, top, chapters, scenes);
        ListAssets(drama, top, chapters, scenes, files, groups);
        // Serialized only now because CheckDrama fills in ids and ListAssets sets the asset lists
        // on this same record.
        Add(top, story, story.dramaFile, Serialize(drama));
        // The manifest is computed before its own entry is added, so the table it receives holds
        // the drama file but neither the manifest nor the server-side file added below.
        Add(top, story, ServedStory.ManifestFileName, ServedStory.Manifest(drama, Normal(story.dramaFile), files));
        var serverSide = Path.Combine(sourceDir, StoryServerSide.FileName);
        // The server-side file is optional. It is parsed only to be checked, and its bytes are
        // copied to the output unchanged.
        if (File.Exists(serverSide))
        {
            var (side, reader) = SourceReader.ReadFile<StoryServerSide>(serverSide, StoryServerSide.FileName);
            ServedStory.Check(side, reader, drama, files);
            Add(top, story, StoryServerSide.FileName, File.ReadAllBytes(serverSide));
        }

        // Files of the same name are overwritten and others in the folder stay. An I/O error part
        // way leaves the files written so far.
        foreach (var (path, bytes) in files)
        {
            var target = Path.Combine(outDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        return files.Keys.ToList();
    }

    private static (T, SourceReader) ReadSource<T>(string sourceDir, SourceReader top, SourceFile file) where T : class
    {
        // A bad path is blamed on the entry in the top file, while faults in the content are
        // reported through the reader returned here.
        if (!IsSafeRelative(file.source))
            throw top.Fault(top.LineOf(file), $"'{file.source}' is not a relative path inside the source folder");
        return SourceReader.ReadFile<T>(Path.Combine(sourceDir, file.source!), Normal(file.source!));
    }

    /// <summary>
    /// A null from the serializer ends the build with an exception that carries no source line,
    /// unlike the faults found in the source.
    /// </summary>
    private static byte[] Serialize<T>(T record) =>
        BinarySerializer.Serialize(record) ?? throw new InvalidOperationException($"a {typeof(T).Name} could not be written");

    /// <summary>The PNG of a painted picture; a bad size or step is thrown as <paramref name="fault"/> of the record at fault.</summary>
    internal static byte[] Paint(PictureSource picture, Func<object, string, SourceException> fault)
    {
        // Both ends are allowed, so the largest picture is 4096 by 4096, or 16,777,216 pixels. The
        // test comes before the painter is created with that size.
        if (picture.width is < 1 or > 4096 || picture.height is < 1 or > 4096)
            throw fault(picture, "a picture needs a width and height from 1 to 4096");
        var painter = new Painter(picture.width, picture.height);
        // Steps run in source order on one painter, so later steps work on what earlier ones left.
        // A null result from Paint means the step succeeded.
        foreach (var step in picture.paint ?? [])
        {
            if (painter.Paint(step) is { } problem)
                throw fault(step, problem);
        }
        return Png.Encode(picture.width, picture.height, painter.ToRgba());
    }

    private static IReadOnlyList<(string Path, byte[] Bytes)> Generate(SourceReader top, SourceElement asset, AssetGenerators generators)
    {
        var line = top.LineOf(asset);
        // TryGetProperty throws on a value that is not an object, so this test has to come first
        // to give a fault with a line.
        if (asset.Value.ValueKind != JsonValueKind.Object)
            throw top.Fault(line, "an asset is an object with a \"kind\"");
        if (!asset.Value.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String)
            throw top.Fault(line, "an asset needs a \"kind\"");
        var generator = generators.Find(kind.GetString()!) ?? throw top.Fault(line, $"unknown asset kind '{kind.GetString()}'");
        return generator.Generate(asset.Value, new AssetContext(top.File, line, asset.Value));
    }

    /// <summary>Commands and states the source left without an id get one from their place, so a build is reproducible.</summary>
    private static void GiveIds(Chapter chapter, SourceReader reader, string name)
    {
        // The reader is asked whether the source wrote the id, rather than the value being tested.
        // For intro.json the chapter becomes "intro", its first state "intro.0" and that state's
        // third command "intro.0.2".
        if (!reader.Gave(chapter, "id"))
            chapter.id = name;
        var states = chapter.states ?? [];
        for (var s = 0; s < states.Length; s++)
        {
            // A null entry is passed over but still uses up its index, so the state after a null
            // first entry gets the suffix 1. Inserting a state likewise shifts the generated ids
            // after it.
            if (states[s] is not { } state)
                continue;
            if (!reader.Gave(state, "id"))
                state.id = $"{chapter.id}.{s}";
            var commands = state.commands ?? [];
            for (var c = 0; c < commands.Length; c++)
            {
                if (commands[c] is { } command && !reader.Gave(command, "id"))
                    command.id = $"{state.id}.{c}";
            }
        }
    }

    /// <summary>
    /// Works in two passes: the first gathers the ids of the chapter, the second checks what
    /// commands refer to, so a command may point forward to a state that comes later.
    /// </summary>
    private static void CheckChapter(Chapter chapter, SourceReader reader, IDictionary<string, byte[]> files)
    {
        // States and commands share one set, so a state and a command cannot have the same id. The
        // chapter's own id is not in it and is no valid target.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var state in chapter.states ?? [])
        {
            if (state is null)
                continue;
            if (!ids.Add(state.id))
                throw reader.Fault(reader.LineOf(state), $"the id '{state.id}' is used twice");
            foreach (var command in state.commands ?? [])
            {
                if (command is not null && !ids.Add(command.id))
                    throw reader.Fault(reader.LineOf(command), $"the id '{command.id}' is used twice");
            }
        }
        foreach (var command in (chapter.states ?? []).SelectMany(s => s?.commands ?? []))
        {
            if (command is null)
                continue;
            foreach (var member in TargetMembers)
            {
                // A null or empty target passes as no target, and so does a command type that
                // lacks the field. Only a non-empty string has to match an id.
                if (command.GetType().GetField(member, BindingFlags.Public | BindingFlags.Instance)?.GetValue(command) is string { Length: > 0 } target
                    && !ids.Contains(target))
                    throw reader.Fault(reader.LineOf(command), $"{member} '{target}' names no state or command of the chapter");
            }
            if (command is PlayCommand { name: { Length: > 0 } sound } && !files.ContainsKey(Normal(sound)))
                throw reader.Fault(reader.LineOf(command), $"the sound '{sound}' is not made by the story");
            foreach (var (what, path) in EffectFiles(command))
            {
                // Here an empty path is a fault, unlike the sound name above, which may be left
                // empty.
                if (string.IsNullOrEmpty(path) || !files.ContainsKey(Normal(path)))
                    throw reader.Fault(reader.LineOf(command), $"the {what} '{path}' is not made by the story");
            }
        }
    }

    // The files a command that starts an effect of its own plays.
    private static IEnumerable<(string What, string? Path)> EffectFiles(Command command) => command switch
    {
        Narravex.Player.Story.Commands.Scene2D.Particles p => [("particle bundle", p.path), ("sprite atlas", p.atlasPath)],
        Narravex.Player.Story.Commands.Scene2D.Video v => [("video", v.path)],
        _ => [],
    };

    private static void CheckScene(Scene2DData scene, SourceReader reader, IDictionary<string, byte[]> files)
    {
        // Layers belong to the scene as a whole, while the ids that targets may name are gathered
        // anew for each top description.
        var layers = new HashSet<string?>((scene.layers ?? []).Select(l => l?.name), StringComparer.Ordinal);
        foreach (var top in scene.descriptions ?? [])
        {
            if (top is null)
                continue;
            // A node finds the node it acts on among the nodes of its own scene object.
            var ids = new HashSet<string>(Walk([top]).Select(d => d.id).OfType<string>(), StringComparer.Ordinal);
            // The ids of the whole tree are known before its first node is checked, so a target
            // may stand before or after the node naming it. The same target under another top
            // description is a fault.
            foreach (var description in Walk([top]))
                CheckDescription(description, reader, files, layers, ids);
        }
    }

    private static void CheckDescription(NodeDescription description, SourceReader reader, IDictionary<string, byte[]> files,
        HashSet<string?> layers, HashSet<string> ids)
    {
        // Unlike states and commands, descriptions get no generated id, because AddObject commands
        // and targets name them by it.
        if (!reader.Gave(description, "id"))
            throw reader.Fault(reader.LineOf(description), "a node description needs an \"id\"");
        foreach (var check in SceneChecks.All)
        {
            // Derived types match too, and the loop goes on after a match, so one description can
            // be subject to several checks.
            if (!check.DescriptionType.IsInstanceOfType(description))
                continue;
            foreach (var (what, path) in check.Files(description))
            {
                if (path is { Length: > 0 } && !files.ContainsKey(Normal(path)))
                    throw reader.Fault(reader.LineOf(description), $"the {what} '{path}' is not made by the story");
            }
            // The var pattern matches anything, null included, and only names the value for the
            // test and the message. A check without a Layer function skips this.
            if (check.Layer is { } layerOf && layerOf(description) is var layer && !layers.Contains(layer))
                throw reader.Fault(reader.LineOf(description), $"the layer '{layer}' is not one of the scene's layers");
            // A null pair means there is nothing to check and the pattern fails. A pair whose
            // target is null does match, and is reported as a fault.
            if (check.Target?.Invoke(description) is var (field, target) && (target is null || !ids.Contains(target)))
                throw reader.Fault(reader.LineOf(description), $"the {field} '{target}' names no description of the same scene object");
        }
    }

    /// <summary>
    /// A description and every description below it: group children and, unless <paramref name="groupsOnly"/>,
    /// variants and sequence frames too.
    /// </summary>
    private static IEnumerable<NodeDescription> Walk(IEnumerable<NodeDescription?>? descriptions, bool groupsOnly = false)
    {
        foreach (var description in descriptions ?? [])
        {
            if (description is null)
                continue;
            // A parent comes before what is below it, depth first. Nodes are produced as the
            // caller asks for them.
            yield return description;
            // With groupsOnly a variants or sequence node is still returned itself, but nothing
            // inside it is. A null here ends the descent, since Walk treats a missing list as
            // empty.
            var below = description switch
            {
                TransformNode.Description group => group.children,
                VariantsNode.Description variants when !groupsOnly => variants.values?.Values,
                SequenceNode.Description sequence when !groupsOnly => sequence.frames?.Select(f => f?.node),
                _ => null,
            };
            foreach (var child in Walk(below, groupsOnly))
                yield return child;
        }
    }

    private static void CheckDrama(DramaData drama, SourceReader top, Dictionary<string, (Chapter, SourceReader)> chapters,
        Dictionary<string, Scene2DData> scenes)
    {
        // Falls back to the package, then to "drama". With package "tale", the first episode
        // becomes "tale.0" and its second chapter "tale.0.1", which is why ids are filled from the
        // top down.
        if (!top.Gave(drama, "id"))
            drama.id = drama.package ?? "drama";
        var episodes = drama.episodes ?? [];
        for (var e = 0; e < episodes.Length; e++)
        {
            if (!top.Gave(episodes[e], "id"))
                episodes[e].id = $"{drama.id}.{e}";
            var list = episodes[e].chapters ?? [];
            for (var c = 0; c < list.Length; c++)
            {
                if (!top.Gave(list[c], "id"))
                    list[c].id = $"{episodes[e].id}.{c}";
            }
        }
        foreach (var chapter in episodes.SelectMany(e => e.chapters ?? []))
        {
            var line = top.LineOf(chapter);
            if (chapter.path is null || !chapters.TryGetValue(Normal(chapter.path), out var played))
                throw top.Fault(line, $"the chapter file '{chapter.path}' is not made by the story");
            // Stays null when the chapter names no scene module. The set of known ids is then
            // empty, and any AddObject in the chapter is a fault.
            Scene2DData? scene = null;
            if (chapter.modules?.GetValueOrDefault(DramaData.Chapter.Scene2DModule) is { } scenePath
                && !scenes.TryGetValue(Normal(scenePath), out scene))
                throw top.Fault(line, $"the scene data '{scenePath}' is not made by the story");
            // Only top descriptions and those reached through groups count, so a command cannot
            // add a node that sits inside a variant or a sequence frame.
            var known = new HashSet<string>(Walk(scene?.descriptions, groupsOnly: true).Select(d => d.id), StringComparer.Ordinal);
            var (content, reader) = played;
            foreach (var add in (content.states ?? []).SelectMany(s => s?.commands ?? []).OfType<AddObject>())
            {
                // Reported through the chapter file's reader, because the command stands there and
                // not in the top file. A chapter used twice is checked against the scene data of
                // each use.
                if (!known.Contains(add.descriptionID ?? ""))
                    throw reader.Fault(reader.LineOf(add), $"the description '{add.descriptionID}' is not in the chapter's scene data");
            }
        }
    }

    /// <summary>
    /// Gives each chapter its asset list: the paths the source lists (each must be a built file), then its chapter
    /// file, its scene data and every built file either names. Episode thumbnails must be built files.
    /// </summary>
    private static void ListAssets(DramaData drama, SourceReader top, Dictionary<string, (Chapter, SourceReader)> chapters,
        Dictionary<string, Scene2DData> scenes, SortedDictionary<string, byte[]> files, Dictionary<string, string[]> groups)
    {
        foreach (var episode in drama.episodes ?? [])
        {
            // An empty or missing thumbnail is accepted, and only a given path must match a built
            // file.
            if (episode.thumbnail is { Length: > 0 } thumbnail && !files.ContainsKey(Normal(thumbnail)))
                throw top.Fault(top.LineOf(episode), $"the thumbnail '{thumbnail}' is not made by the story");
            foreach (var chapter in episode.chapters ?? [])
            {
                var list = new List<string>();
                foreach (var given in chapter.assets ?? [])
                {
                    if (given is null || !files.ContainsKey(Normal(given)))
                        throw top.Fault(top.LineOf(chapter), $"the asset '{given}' is not made by the story");
                    list.Add(Normal(given));
                }
                // The path is known to be set and present in the table because CheckDrama has run,
                // and the same holds for the scene lookup below.
                var path = Normal(chapter.path!);
                list.Add(path);
                list.AddRange(ServedStory.NamedFiles(chapters[path].Item1, files, groups));
                if (chapter.modules?.GetValueOrDefault(DramaData.Chapter.Scene2DModule) is { } scenePath)
                {
                    list.Add(Normal(scenePath));
                    list.AddRange(ServedStory.NamedFiles(scenes[Normal(scenePath)], files, groups));
                }
                // Replaces the source's list in the record that is serialized next. The first of
                // each repeated path stays: [a.png, ch.bin, a.png] becomes [a.png, ch.bin], so
                // paths the source listed keep their place in front.
                chapter.assets = [.. list.Distinct(StringComparer.Ordinal)];
            }
        }
    }

    /// <summary>
    /// Accepts "img/a.png" and refuses blank or rooted paths, backslashes, "." and ".." parts, and
    /// empty parts as in "a//b" or "a/".
    /// </summary>
    private static bool IsSafeRelative(string? path) =>
        !string.IsNullOrWhiteSpace(path) && !Path.IsPathRooted(path) && !path.Contains('\\')
        && path.Split('/').All(part => part.Length > 0 && part != "." && part != "..");

    /// <summary>
    /// Lets a reference written as "img\a.png" find the file "img/a.png". Case is left alone, so
    /// "Img/a.png" does not match it.
    /// </summary>
    private static string Normal(string path) => path.Replace('\\', '/');
}
