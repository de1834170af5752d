using Narravex.Player.Format;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.App;

public partial class IndividualDrama
{
    /// <summary>
    /// Sends the local save to the server when the player has a name, a chapter is being played and the save stands
    /// elsewhere than the last one the server accepted (see <see cref="SaveData.Compare"/>); otherwise runs the
    /// continuation at once. On success the save current then is written (a save made current while the answer was
    /// on its way stays current) and a copy of what was sent becomes <see cref="lastUploadedSave"/>. A failure shows
    /// the network error, whose closing runs the continuation; the upload is not repeated.
    /// </summary>
    public void UploadSave(Action? continuation = null) => UploadSave(continuation, error => ShowNetworkError(error, continuation));

    // The upload with its own failure handler (at quit a failure is only logged: no dialog can be answered then).
    private void UploadSave(Action? continuation, Action<string> onFailure)
    {
        var store = _save;
        var save = store?.Get();
        if (store is null || _client is null || save is null || !store.HasNickname() || !playStarted || save.Compare(lastUploadedSave))
        {
            continuation?.Invoke();
            return;
        }

        // Lazy saves go on changing the record while the request is out; the copy is of what is sent.
        var sent = CopyOf(save);
        _client.SaveGameProgress(save, _ =>
        {
            store.Write();
            lastUploadTime = Runtime.WallClock.LocalNow;
            if (sent is not null)
                lastUploadedSave = sent;
            continuation?.Invoke();
        }, onFailure);
    }

    // A deep copy through the stored form; none when the save cannot be stored, which keeps the previous copy.
    private static SaveData? CopyOf(SaveData save)
    {
        try
        {
            return BinarySerializer.Serialize(save) is { } bytes ? BinarySerializer.Deserialize<SaveData>(bytes) : null;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or BinaryFormatException)
        {
            return null;
        }
    }
}
