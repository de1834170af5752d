/*
 * Assembles in code the object tree that QuestionUI drives. Build makes the scroll view first,
 * then has Choice make both answer templates under a switched-off holder, and returns the panel
 * hidden. QuestionUI later copies a template into the scroll content for each answer, so sizes and
 * colours set here reach every button.
 */
using System.Numerics;
using Narravex.Platform.Rendering;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>
/// Builds the choice panel: a scroll view over the lower middle of the screen whose content stacks the answer
/// buttons, with the plain and the paid answer templates (inactive) beside it.
/// </summary>
public static class QuestionPanelTemplates
{
    private static readonly Color Plate = new(0.12f, 0.10f, 0.16f, 0.88f);
    private static readonly Color PaidPlate = new(0.36f, 0.12f, 0.28f, 0.92f);
    private static readonly Color Ruby = new(0.86f, 0.16f, 0.30f, 1f);
    private static readonly Color Ink = new(1f, 1f, 1f, 1f);

    /// <summary>A hidden question panel filling <paramref name="parent"/>, ready for answers.</summary>
    public static QuestionUI Build(RectTransform parent)
    {
        var root = RectTransform.Create("QuestionUI", parent);
        root.Stretch();
        var view = DialogTemplates.Box(root, "Scroll", 0, -40, 760, 440);
        view.EngineObject.AddComponent<UiRectMask>();
        var content = DialogTemplates.ScrollContent(view, 16, new UiPadding(0, 0, 8, 8));
        var scroll = view.EngineObject.GetComponent<UiScrollRect>()!;

        var holder = RectTransform.Create("Templates", root);
        // Switched off before Choice runs, so the templates are never active in the scene while
        // being built; QuestionChoiceUI.Awake reads Button, which is set only after the component
        // is added.
        holder.EngineObject.SetActive(false);
        var panel = root.EngineObject.AddComponent<QuestionUI>();
        panel.Scroll = scroll;
        panel.Content = content;
        panel.ChoiceTemplate = Choice(holder, "Choice", Plate, paid: false);
        panel.PremiumChoiceTemplate = Choice(holder, "PremiumChoice", PaidPlate, paid: true);
        // Adding answers does not show the panel; that takes QuestionUI.SetVisible(true).
        root.EngineObject.SetActive(false);
        return panel;
    }

    private static QuestionChoiceUI Choice(RectTransform holder, string name, Color plate, bool paid)
    {
        var rt = DialogTemplates.Box(holder, name, 0, 0, 760, 76);
        var image = rt.EngineObject.AddComponent<UiImage>();
        image.Color = plate;
        var button = rt.EngineObject.AddComponent<UiButton>();
        button.TargetGraphic = image;
        var choice = rt.EngineObject.AddComponent<QuestionChoiceUI>();
        choice.Button = button;
        // The paid label is 120 narrower and sits 60 further left, so its left edge stays at -60 -
        // 300 = -360, like the plain one's, and the right side is free for the price.
        choice.ChoiceText = DialogTemplates.Label(rt, "Text", "", paid ? -60 : 0, 0, paid ? 600 : 720, 70, 28, TextAnchor.MiddleCenter, Ink);
        if (paid)
        {
            var badge = DialogTemplates.Box(rt, "Price", 320, 0, 100, 52);
            var badgeImage = badge.EngineObject.AddComponent<UiImage>();
            badgeImage.Color = Ruby;
            // Lets a tap on the price reach the button's plate behind it.
            badgeImage.RaycastTarget = false;
            choice.PriceText = DialogTemplates.Label(badge, "Text", "0", 0, 0, 96, 52, 28, TextAnchor.MiddleCenter, Ink);
        }
        // Copies start inactive too; QuestionChoiceUI.SetText switches each on once its text is
        // written.
        rt.EngineObject.SetActive(false);
        return choice;
    }
}
