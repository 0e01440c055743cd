/*
 * Exposes the voice recorder and the chat types to scripts under fixed names. Install binds the
 * recorder member by member through delegates, then registers the chat classes for lookup by name.
 */
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>Voice messages and chat as scripts see them.</summary>
internal sealed class ChatBindings : IBindingInstaller
{
    public int Order => 800;

    public void Install(ScriptHost host)
    {
        // The setters turn a null string from a script into an empty one, because the recorder's
        // static strings are declared non-null. inst and startTime are given a getter only, so
        // scripts cannot set them through this binding.
        host.Bind<AudioRecorder>("AudioRecorder")
            .StaticProperty("inst", () => AudioRecorder.inst)
            .StaticField("uploadUrl", () => AudioRecorder.uploadUrl, v => AudioRecorder.uploadUrl = v ?? string.Empty)
            .StaticField("uid", () => AudioRecorder.uid, v => AudioRecorder.uid = v ?? string.Empty)
            .StaticField("token", () => AudioRecorder.token, v => AudioRecorder.token = v ?? string.Empty)
            .StaticField("logintime", () => AudioRecorder.logintime, v => AudioRecorder.logintime = v ?? string.Empty)
            .StaticField("plantform", () => AudioRecorder.plantform, v => AudioRecorder.plantform = v ?? string.Empty)
            .StaticField("appversion", () => AudioRecorder.appversion, v => AudioRecorder.appversion = v ?? string.Empty)
            .Field("maxClipLength", r => r.maxClipLength, (r, v) => r.maxClipLength = v)
            .Field("_sampleWindow", r => r._sampleWindow, (r, v) => r._sampleWindow = v)
            .Field("isRecording", r => r.isRecording, (r, v) => r.isRecording = v)
            .Field("startTime", r => r.startTime)
            .Method("StartRecord", r => (int)r.StartRecord())
            .Method("GetLevelMax", r => r.GetLevelMax())
            .MethodResults("StopRecord", r =>
            {
                // The out parameters become a three-part result. Path and data are null unless the
                // state is 0 (Success), and even then path is null when the file could not be
                // written, while data still holds the WAV bytes.
                var state = r.StopRecord(out var path, out var data);
                return ((int)state, path, data);
            })
            .Method<string>("DownloadAndPlay", (r, url) => r.DownloadAndPlay(url ?? string.Empty));
        host.BindEnum<AudioRecorder.AudioRecordResultState>("AudioRecorder.AudioRecordResultState");
        ShellBindings.AddComponentType(typeof(AudioRecorder));

        // The chat classes are looked up member by member, by name, the first time a script uses them.
        host.BindEnum<ChatChannel>("ChatChannel");
        // Member names of these classes are part of the script interface: renaming one still
        // compiles here but breaks scripts that use the old name.
        host.BindByName(typeof(ChatMessage), "ChatMessage");
        host.BindByName(typeof(ChatManager), "ChatManager");
        host.BindByName(typeof(List<ChatMessage>), "ChatMessageList");
        host.BindByName(typeof(EmojiParser), "EmojiParser");
        host.BindByName(typeof(ChatPanelExtession), "ChatPanelExtession");
        host.BindByName(typeof(SmallChatPanelExtession), "SmallChatPanelExtession");
    }
}
