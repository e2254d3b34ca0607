using Kestrova.History;
using Kestrova.Platform.Scenes;

namespace Kestrova.Replay;

/// <summary>
/// Sits on each garage car beside its dynamics and passes on what the car touches, so the replay can mark
/// the contact that ended a run and the history can say what it was. It changes nothing itself.
/// </summary>
public sealed class CrashWitness : Component, IContactHandler
{
    public CrashReplay? CrashReplay;
    public RunHistoryRecorder? RunHistoryRecorder;

    public void ContactBegan(in Contact contact)
    {
        CrashReplay?.OnCrashContact(contact.FirstPoint);
        RunHistoryRecorder?.OnCrashContact(contact.Other);
    }
}
