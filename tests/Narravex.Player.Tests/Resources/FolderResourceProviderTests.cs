/*
 * Tests FolderResourceProvider, which loads and lists files below one root folder and must not
 * reach outside it. The constructor builds a small tree on disk, with files beside the root that
 * serve as forbidden targets. Paths are tried with dots, as rooted paths and through symbolic
 * links; a refusal looks the same as a missing file, namely null. Listings follow the same
 * boundary and have rules of their own for prefixes and order. Load and List go through shared
 * helpers that hand back the provider's answer.
 */
using Narravex.Platform.Storage;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;

namespace Narravex.Player.Tests.Resources;

/// <summary>
/// One test makes its provider the static current one, so the class joins the collection for tests
/// that touch that state.
/// </summary>
[Collection(ResourceStaticsCollection.Name)]
public sealed class FolderResourceProviderTests : IDisposable
{
    private readonly string _base = Directory.CreateTempSubdirectory("narravex-folder-").FullName;
    private readonly string _root;
    private readonly FolderResourceProvider _provider;

    public FolderResourceProviderTests()
    {
        _root = Path.Combine(_base, "root");
        // The names matter: root2 lies outside but begins with "root", so comparing paths as plain
        // text without a separator would let it in. The folder rootish has a similar name but lies
        // inside and must be listed.
        Write("root/top.dat", "top");
        Write("root/a/x.dat", "x");
        Write("root/a/b/y.dat", "y");
        Write("root/Mixed/Case.DAT", "mixed");
        Write("root/rootish/z.dat", "z");
        Write("secret.dat", "secret");
        Write("root2/other.dat", "other");
        _provider = new FolderResourceProvider(_root);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_base, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose() => Directory.Delete(_base, recursive: true);

    private string? Load(string path) => ProviderCalls.LoadOnce(_provider, path);

    /// <summary>
    /// Dots are allowed as long as the result stays inside: "a/../top.dat" is fine, while
    /// "a/../../secret.dat" climbs one level too far. A folder, a rooted path and a name with a
    /// null character also give null, without an exception.
    /// </summary>
    [Theory]
    [InlineData("top.dat", "top")]
    [InlineData("a/x.dat", "x")]
    [InlineData("a/b/y.dat", "y")]
    [InlineData("a/../top.dat", "top")]
    [InlineData("./a/x.dat", "x")]
    [InlineData("Mixed/Case.DAT", "mixed")]
    [InlineData("missing.dat", null)]
    [InlineData("a", null)]
    [InlineData("../secret.dat", null)]
    [InlineData("a/../../secret.dat", null)]
    [InlineData("../root2/other.dat", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("a/x.dat\0", null)]
    public void LoadsFilesBelowTheRootAndRefusesPathsLeadingOutside(string path, string? expected) =>
        Assert.Equal(expected, Load(path));

    /// <summary>
    /// A relative target counts from the folder that holds the link: "../../secret.dat" in root/a
    /// leads to the base folder and is refused, while "../Mixed" stays inside the root.
    /// </summary>
    public static TheoryData<string, string, string, bool, string, string?> Links => new()
    {
        // why, the link below the base folder, what it points to, whether as a relative path, the path loaded, the answer
        { "a file outside", "root/out.dat", "secret.dat", false, "out.dat", null },
        { "a file outside, by a relative target", "root/a/up.dat", "../../secret.dat", true, "a/up.dat", null },
        { "a folder outside", "root/outside", "root2", false, "outside/other.dat", null },
        { "a link to a link outside", "root/twice.dat", "root/out2.dat", false, "twice.dat", null },
        { "a file inside", "root/alias.dat", "root/top.dat", false, "alias.dat", "top" },
        { "a folder inside", "root/alias", "root/a", false, "alias/b/y.dat", "y" },
        { "a folder inside, by a relative target", "root/a/sibling", "../Mixed", true, "a/sibling/Case.DAT", "mixed" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void LinksAreFollowedOnlyWhereTheyStayInsideTheRoot(string why, string link, string target, bool relative, string path, string? expected)
    {
        // Needed by the row with a link to a link: twice.dat points to out2.dat, which is inside
        // the root, and only the next step leaves it. Checking just the first target would miss
        // that.
        File.CreateSymbolicLink(Path.Combine(_base, "root/out2.dat"), Path.Combine(_base, "secret.dat"));
        var full = Path.Combine(_base, link);
        // Combining the link's folder with an absolute target gives the target unchanged, so the
        // check below works for both kinds. It picks a folder link or a file link by what the
        // target is.
        var to = relative ? target : Path.Combine(_base, target);
        if (Directory.Exists(Path.Combine(Path.GetDirectoryName(full)!, to)))
            Directory.CreateSymbolicLink(full, to);
        else
            File.CreateSymbolicLink(full, to);
        Assert.Equal(expected, Load(path));
        // The text only labels the row in the test's name; this line gives the parameter a use.
        Assert.NotNull(why);
    }

    [Fact]
    public void ListingsDoNotEnterLinkedFoldersAndLeaveOutLinksLeadingOutside()
    {
        // Taken before the links exist, so the comparison below shows just what they add.
        var before = List(null, prefix: false)!;
        // Two links to the root itself once made a listing run on for as long as paths could grow.
        Directory.CreateSymbolicLink(Path.Combine(_root, "loop1"), ".");
        Directory.CreateSymbolicLink(Path.Combine(_root, "loop2"), _root);
        File.CreateSymbolicLink(Path.Combine(_root, "out.dat"), Path.Combine(_base, "secret.dat"));
        File.CreateSymbolicLink(Path.Combine(_root, "alias.dat"), Path.Combine(_root, "top.dat"));
        // Of the four links only alias.dat appears: it leads to a file inside. Both loops and
        // out.dat are left out. Sorting keeps listing order out of this test.
        Assert.Equal(before.Append("alias.dat").Order(StringComparer.Ordinal), List(null, prefix: false)!.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void RootedPathsToFilesInsideTheRootAreRefusedToo()
    {
        // This file would load as "top.dat". It is refused here because the path is rooted, not
        // because of where it leads.
        Assert.Null(Load(Path.Combine(_root, "top.dat")));
        Assert.Null(Load(Path.Combine(_base, "secret.dat")));
    }

    [Fact]
    public void LocalPathsAreFullPathsOfExistingFilesBelowTheRoot()
    {
        // TryGetLocalPath is static and asks the current provider, so this one has to be made
        // current first.
        using var scope = new CurrentProviderScope(_provider);
        Assert.True(ResourceProvider.TryGetLocalPath("a/x.dat", out var location));
        Assert.Equal(Path.Combine(_root, "a", "x.dat"), location);

        // True does not mean that the file exists. For missing and refused paths alike the result
        // is true with a null location, so callers must check the location as well.
        Assert.True(ResourceProvider.TryGetLocalPath("missing.dat", out location));
        Assert.Null(location);
        Assert.True(ResourceProvider.TryGetLocalPath("../secret.dat", out location));
        Assert.Null(location);
    }

    private string[]? List(string? subPath, bool prefix) => ProviderCalls.ListOnce(_provider, subPath, prefix);

    /// <summary>
    /// With prefix the listed folder is put before each entry, and "a" and "a/" give the same names
    /// with no doubled slash. Null and the empty string both mean the root, where there is nothing
    /// to put in front.
    /// </summary>
    [Theory]
    [InlineData("a", false, "x.dat b/y.dat")]
    [InlineData("a", true, "a/x.dat a/b/y.dat")]
    [InlineData("a/", true, "a/x.dat a/b/y.dat")]
    [InlineData("a/b", true, "a/b/y.dat")]
    [InlineData("", true, "top.dat a/x.dat a/b/y.dat Mixed/Case.DAT rootish/z.dat")]
    [InlineData(null, false, "top.dat a/x.dat a/b/y.dat Mixed/Case.DAT rootish/z.dat")]
    public void ListingsAreRelativeToTheListedFolder(string? subPath, bool prefix, string expected)
    {
        var listed = List(subPath, prefix);
        Assert.NotNull(listed);
        Assert.Equal(expected.Split(' ').Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
        Assert.All(listed, entry => Assert.False(entry.StartsWith('/')));
    }

    [Fact]
    public void AFolderListsItsOwnFilesBeforeThoseOfItsSubfolders()
    {
        var listed = List("a", prefix: false)!;
        // Compared unsorted on purpose: sorted by name, "b/y.dat" would come before "x.dat".
        Assert.Equal(new[] { "x.dat", "b/y.dat" }, listed);
    }

    /// <summary>
    /// A missing folder, a file, the parent, a neighbour with a similar name and a rooted path all
    /// give null, which callers can tell from an empty listing.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("top.dat")]
    [InlineData("..")]
    [InlineData("../root2")]
    [InlineData("/tmp")]
    public void AListingThatCannotBeMadeAnswersNull(string subPath) => Assert.Null(List(subPath, prefix: true));

    [Fact]
    public void WithoutAPathTheAppDataFolderIsTheRoot()
    {
        // Moves the app data folder into the test's own tree. It must be in force before the
        // provider is made with a null path, and it lasts until the test ends.
        using var paths = AppPaths.Override(Path.Combine(_base, "app"));
        File.WriteAllText(Path.Combine(AppPaths.PersistentDataPath, "story.dat"), "story");
        var provider = new FolderResourceProvider(null);
        Assert.Equal(AppPaths.PersistentDataPath, provider.RootPath);
        Assert.Equal("story", ProviderCalls.LoadOnce(provider, "story.dat"));
    }
}
