using Narravex.Platform.Objects;
using Narravex.Platform.UI;
using Narravex.Player.UI;

namespace Narravex.Player.Tests.App.UI;

[Collection("Localisation")]
public sealed class LocalizedTextTests : IDisposable
{
    private static readonly Dictionary<string, string> BuiltIn = new()
    {
        ["BUTTON_OK"] = "OK",
        ["BUTTON_CANCEL"] = "Cancel",
        ["CHOOSE_LANGUAGE"] = "Choose your language.",
    };

    private readonly DialogHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    private UiText Label(string text, Transform? parent = null)
    {
        var label = RectTransform.Create("label", parent ?? _ui.Root).EngineObject.AddComponent<UiText>();
        label.Text = text;
        return label;
    }

    public static TheoryData<bool, string?, string> Lookups => new()
    {
        // table installed, key, text
        { false, "BUTTON_OK", "BUTTON_OK" },
        { false, null, "" },
        { true, "BUTTON_OK", "OK" },
        { true, "MISSING_KEY", "MISSING_KEY" },
        { true, "NULL_VALUE", "NULL_VALUE" },
        { true, null, "" },
        { true, "", "" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Lookup_gives_the_table_text_or_the_key_itself(bool withTable, string? key, string expected)
    {
        if (withTable)
            LocalizedText.SetTable(new Dictionary<string, string>(BuiltIn) { ["NULL_VALUE"] = null! });
        Assert.Equal(expected, LocalizedText.GetText(new LocalizedText(key)));
        // A key whose text is null counts as missing: the downloaded translation may carry such entries.
        Assert.Equal(withTable && key is "BUTTON_OK", LocalizedText.HasKey(key));
    }

    [Fact]
    public void A_null_holder_gives_the_empty_string_and_nothing_has_a_key_before_a_table()
    {
        Assert.Equal("", LocalizedText.GetText(null));
        Assert.False(LocalizedText.HasKey("BUTTON_OK"));
        LocalizedText.Localize(null);
        Assert.Equal(0, LocalizedText.BindingCount);
    }

    [Fact]
    public void Bound_labels_are_translated_again_whenever_the_table_is_replaced()
    {
        var ok = Label("BUTTON_OK");
        var plain = Label("Just a sentence");
        LocalizedText.Localize(ok);
        LocalizedText.Localize(plain);
        Assert.Equal("BUTTON_OK", ok.Text);                    // no table yet: the key itself, but bound
        Assert.Equal(2, LocalizedText.BindingCount);

        LocalizedText.SetTable(BuiltIn);
        Assert.Equal("OK", ok.Text);
        Assert.Equal("Just a sentence", plain.Text);

        var french = new Dictionary<string, string> { ["BUTTON_OK"] = "D'accord" };
        LocalizedText.SetTable(french);
        Assert.Equal("D'accord", ok.Text);

        // The table is the caller's dictionary itself: a later change shows at the next installation.
        french["BUTTON_OK"] = "Valider";
        LocalizedText.SetTable(french);
        Assert.Equal("Valider", ok.Text);

        LocalizedText.SetTable(new Dictionary<string, string>());
        Assert.Equal("BUTTON_OK", ok.Text);                    // a table without the key shows the key again
    }

    [Fact]
    public void A_label_bound_twice_keeps_its_translation_through_both_bindings()
    {
        LocalizedText.SetTable(BuiltIn);
        var ok = Label("BUTTON_OK");
        LocalizedText.Localize(ok);
        LocalizedText.Localize(ok);                          // the second binding's key is the translated "OK"
        Assert.Equal(2, LocalizedText.BindingCount);
        LocalizedText.SetTable(new Dictionary<string, string> { ["BUTTON_OK"] = "Okay" });
        Assert.Equal("OK", ok.Text);                         // rewritten twice, in binding order; the later one holds
    }

    [Fact]
    public void Unregister_drops_the_bindings_of_labels_nested_deep_below_and_leaves_the_rest()
    {
        var dialog = RectTransform.Create("dialog", _ui.Root);
        var deep = RectTransform.Create("a", RectTransform.Create("b", RectTransform.Create("c", dialog)));
        var top = Label("BUTTON_OK", dialog);
        var nested = Label("BUTTON_CANCEL", deep);
        var inactive = Label("BUTTON_OK", deep);
        inactive.EngineObject.SetActive(false);
        var outside = Label("BUTTON_OK");
        foreach (var label in new[] { top, nested, inactive, outside })
            LocalizedText.Localize(label);

        LocalizedText.Unregister(dialog);
        LocalizedText.Unregister(null);
        Assert.Equal(1, LocalizedText.BindingCount);
        LocalizedText.SetTable(BuiltIn);
        Assert.Equal(["BUTTON_OK", "BUTTON_CANCEL", "BUTTON_OK"], new[] { top.Text, nested.Text, inactive.Text });
        Assert.Equal("OK", outside.Text);
    }

    [Fact]
    public void Labels_destroyed_without_unregistering_are_dropped_at_the_next_table()
    {
        var gone = Label("BUTTON_OK");
        var kept = Label("BUTTON_CANCEL");
        LocalizedText.Localize(gone);
        LocalizedText.Localize(kept);
        gone.EngineObject.Destroy();
        _ui.Frame();
        LocalizedText.SetTable(BuiltIn);
        Assert.Equal(1, LocalizedText.BindingCount);
        Assert.Equal("Cancel", kept.Text);
    }
}
