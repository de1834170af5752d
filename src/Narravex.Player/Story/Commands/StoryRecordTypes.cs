using Narravex.Player.Story.Commands.Audio;
using Narravex.Player.Story.Commands.Experimental;
using Narravex.Player.Story.Commands.QTE;
using Narravex.Player.Story.Commands.Scene2D;
using Narravex.Player.Story.Commands.SceneTransition;
using Narravex.Player.Story.Commands.UI;
using Narravex.Player.Story.Drama;

namespace Narravex.Player.Story.Commands;

/// <summary>
/// Every story record type that story files can hold, under the type name the files store. The names are
/// part of the file format: renaming a class must never change them.
/// </summary>
public static class StoryRecordTypes
{
    private const string Commands = "Narravex.Player.Commands.";

    /// <summary>Each instantiable record type with its stored name; abstract bases are left out since files never hold them.</summary>
    public static IReadOnlyList<(string StoredName, Type Type)> All { get; } =
    [
        ("Narravex.Player.Chapter", typeof(Chapter)),
        ("Narravex.Player.Chapter+CommandState", typeof(Chapter.CommandState)),

        (Commands + "Jump", typeof(Jump)),
        (Commands + "Expression", typeof(Expression)),
        (Commands + "Condition", typeof(Condition)),
        (Commands + "Content", typeof(Content)),

        (Commands + "UI.Text", typeof(Text)),
        (Commands + "UI.HideText", typeof(HideText)),
        (Commands + "UI.WaitInput", typeof(WaitInput)),
        (Commands + "UI.Choice", typeof(Choice)),
        (Commands + "UI.PremiumChoice", typeof(PremiumChoice)),
        (Commands + "UI.Popup", typeof(Popup)),
        (Commands + "UI.PopupYesNo", typeof(PopupYesNo)),
        (Commands + "UI.ChapterEnd", typeof(ChapterEnd)),

        (Commands + "SceneTransition.TransitionCommand", typeof(TransitionCommand)),
        (Commands + "SceneTransition.Fade", typeof(Fade)),
        (Commands + "SceneTransition.Blend", typeof(Blend)),
        (Commands + "SceneTransition.Mask", typeof(Mask)),
        (Commands + "SceneTransition.PageCurl", typeof(PageCurl)),
        (Commands + "SceneTransition.WaterDrop", typeof(WaterDrop)),
        (Commands + "SceneTransition.Zoom", typeof(Zoom)),
        (Commands + "SceneTransition.Shader", typeof(Shader)),

        (Commands + "Scene2D.AddObject", typeof(AddObject)),
        (Commands + "Scene2D.RemoveObject", typeof(RemoveObject)),
        (Commands + "Scene2D.MoveObjectXY", typeof(MoveObjectXY)),
        (Commands + "Scene2D.MoveObjectID", typeof(MoveObjectID)),
        (Commands + "Scene2D.FollowObject", typeof(FollowObject)),
        (Commands + "Scene2D.AnimateObject", typeof(AnimateObject)),
        (Commands + "Scene2D.SetObjectVars", typeof(SetObjectVars)),
        (Commands + "Scene2D.SetObjectColor", typeof(SetObjectColor)),
        (Commands + "Scene2D.FlipObject", typeof(FlipObject)),
        (Commands + "Scene2D.PushObjectFront", typeof(PushObjectFront)),
        (Commands + "Scene2D.ObjectTransition", typeof(ObjectTransition)),
        (Commands + "Scene2D.SetObjectClickable", typeof(SetObjectClickable)),
        (Commands + "Scene2D.MoveCameraXY", typeof(MoveCameraXY)),
        (Commands + "Scene2D.MoveCameraID", typeof(MoveCameraID)),
        (Commands + "Scene2D.MoveCameraIDS", typeof(MoveCameraIDS)),
        (Commands + "Scene2D.CameraFollow", typeof(CameraFollow)),
        (Commands + "Scene2D.ShakeCamera", typeof(ShakeCamera)),
        (Commands + "Scene2D.CameraColor", typeof(CameraColor)),
        (Commands + "Scene2D.Particles", typeof(Particles)),
        (Commands + "Scene2D.Video", typeof(Video)),

        (Commands + "QTE.Count", typeof(Count)),
        (Commands + "QTE.Rythm", typeof(Rythm)),
        (Commands + "QTE.Rythm+Color", typeof(Rythm.Color)),

        (Commands + "Experimental.TextBoxLeftMargin", typeof(TextBoxLeftMargin)),

        (Commands + "Audio.PlayBGM", typeof(PlayBGM)),
        (Commands + "Audio.StopBGM", typeof(StopBGM)),
        (Commands + "Audio.PlayAmbient", typeof(PlayAmbient)),
        (Commands + "Audio.StopAmbient", typeof(StopAmbient)),
        (Commands + "Audio.PlaySFX", typeof(PlaySFX)),
        (Commands + "Audio.StopAllSFX", typeof(StopAllSFX)),
        (Commands + "Audio.PlayVoice", typeof(PlayVoice)),
        (Commands + "Audio.StopAllVoices", typeof(StopAllVoices)),

        (Commands + "UnknownCommand", typeof(UnknownCommand)),

        ("Narravex.Player.Drama.DramaData", typeof(DramaData)),
        ("Narravex.Player.Drama.DramaData+Episode", typeof(DramaData.Episode)),
        ("Narravex.Player.Drama.DramaData+Chapter", typeof(DramaData.Chapter)),
    ];
}
