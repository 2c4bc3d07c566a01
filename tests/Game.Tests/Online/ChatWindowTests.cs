/*
 * Drives the chat panel and the voice switch by stepping frames, and asserts on rendered text,
 * fade, scroll position and recorder state. A chat test first calls OfflineRoom and then Window,
 * which builds a panel with its parts and starts it. The voice tests need a room as well, then
 * call MicSwitch and answer the warning pop-up through Press or a key. Simulated keys reach the
 * code through the one SimulatedInput that the constructor installs. The input backend, the event
 * source and the microphone hook are static, so Dispose has to reset them after each test.
 */
using System.Numerics;
using Engine.InputSystem;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;
using GameTests.Messages;
using MultiplierSystem;
using MultiplierSystem.ChatSystem;
using Platform.Voice;
using Realtime;
using Realtime.Client;
using UI.Messages;

namespace GameTests.Online;

/// <summary>The chat panel in an offline room, and the microphone switch with its warning.</summary>
public sealed class ChatWindowTests : OnlineTest
{
    /// <summary>
    /// Blue is half transparent so that the expected strings also prove the alpha: 0.5 * 255 =
    /// 127.5, which appears as 80 in hex.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1, 0.5f);
    private readonly SimulatedInput keys = new();

    public ChatWindowTests()
    {
        Input.UseBackend(keys);
        EventSystem.InputSource = new InputSystemSource();
        var canvas = new GameObject("MessageCanvas", true, rect: true);
        canvas.AddComponent<Canvas>();
        var marker = canvas.AddComponent<MessageCanvasMarker>();
        marker.loadPanel = PopUpTests.Child(canvas, "LoadPanel");
        marker.loadPanel.SetActive(false);
        // The microphone warning is requested under this name, and the voice tests press Ok or
        // Cancel on the panel built from it.
        AddAsset("ErrorPopUp", PopUpTests.Template(views: 2));
    }

    public override void Dispose()
    {
        // These hooks are static and would carry over into the next test, so they are released
        // before the base class cleans up.
        EventSystem.InputSource = null;
        Input.Reset();
        Platform.Voice.Microphone.ResetForTests();
        base.Dispose();
    }

    private void OfflineRoom()
    {
        // The mode is set and both components are added while the object is inactive, so they
        // start together, with the mode in place, when SetActive(true) runs. The room must exist
        // two frames later, and the assert stops a test early if it does not.
        MultiplierMainManager.currentMode = RoomType.ofline;
        var go = new GameObject("room", active: false);
        go.AddComponent<RoomUpdatesController>();
        go.AddComponent<ChatingManager>();
        go.SetActive(true);
        Host.RunFrames(2);
        Assert.True(MultiplierMainManager.IsInRoom);
    }

    private sealed class Panel
    {
        public required ChatUI Chat;
        public required ScrollRect Scroll;
        public required InputField Field;
        public required CanvasGroup Group;
    }

    /// <summary>
    /// Builds a started chat panel. The rows argument limits how many lines the list can show at
    /// once, so tests pick it to be smaller or larger than the number of messages they send.
    /// </summary>
    private Panel Window(int rows = 5)
    {
        // The root stays inactive until colours, rows, scroll view and input field are assigned,
        // because ChatUI would otherwise start with those fields unset.
        var root = new GameObject("Chat", false, rect: true);
        var ui = root.AddComponent<ChatUI>();
        var group = root.AddComponent<CanvasGroup>();
        ui.usersColors = [Red, Blue];
        ui.chatOutputPanel = PopUpTests.Child(root, "Output").RectTransform;
        var view = PopUpTests.Child(root, "View");
        view.RectTransform!.SizeDelta = new Vector2(300, 96);
        var scroll = view.AddComponent<ScrollRect>();
        var content = PopUpTests.Child(view, "Content");
        // Content 400 high in a view of 96 leaves 304 to scroll, so the normalized positions 0
        // (bottom) and 1 (top) are different places.
        content.RectTransform!.SizeDelta = new Vector2(300, 400);
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
        ui.scrollRect = scroll;
        for (var i = 0; i < rows; i++)
        {
            var row = PopUpTests.Child(content, "Row " + i);
            ui.messagesContainer.Add(new UIMessageContainer(null, PopUpTests.Child(row, "Text").AddComponent<Text>(), row));
        }
        var single = PopUpTests.Child(root, "Single");
        ui.singleMessageContainer = new UIMessageContainer(null, PopUpTests.Child(single, "Text").AddComponent<Text>(), single);
        var field = PopUpTests.Child(root, "Input").AddComponent<InputField>();
        ui.userMessageField = field;
        root.SetActive(true);
        Host.RunFrames(1);
        return new Panel { Chat = ui, Scroll = scroll, Field = field, Group = group };
    }

    private static ChatingManager.Message Player(int id, string name, string text) =>
        new() { messageType = MessageType.playerMessage, messageId = 1, sender = new UserInfo(id, name), content = text };

    /// <summary>
    /// The colour follows the actor number less one, wrapped round the two colours: 1 gives Red, 2
    /// gives Blue, 3 gives Red again. For -4 the sum is -5, whose remainder by 2 is -1 in C#, so it
    /// has to be brought back into range and lands on Blue. Event lines pass through with their
    /// markup intact, while a player's name and text are each wrapped in noparse.
    /// </summary>
    public static new TheoryData<string, ChatingManager.Message, string> Lines => new()
    {
        { "an event line as the game wrote it", new ChatingManager.Message { messageType = MessageType.eventMessage, content = "<color=yellow>Ann</color> finished" }, "<color=yellow>Ann</color> finished" },
        { "actor 1 takes the first colour", Player(1, "Ann", "hi"), "<color=\"#FF0000FF\"><noparse>Ann</noparse></Color> : <noparse>hi</noparse>" },
        { "actor 2 the second", Player(2, "Bo", "yo"), "<color=\"#0000FF80\"><noparse>Bo</noparse></Color> : <noparse>yo</noparse>" },
        { "actor 3 wraps to the first", Player(3, "Cy", "x"), "<color=\"#FF0000FF\"><noparse>Cy</noparse></Color> : <noparse>x</noparse>" },
        { "an id below 1 stays in range", Player(-4, "Dee", "x"), "<color=\"#0000FF80\"><noparse>Dee</noparse></Color> : <noparse>x</noparse>" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_renders_with_the_senders_colour_and_its_text_escaped(string what, ChatingManager.Message line, string expected)
    {
        OfflineRoom();
        Assert.Equal(expected, Window().Chat.Render(line));
        // The label only names the case in the test report; the discard counts as its use.
        _ = what;
    }

    [Fact]
    public void Markup_in_a_name_or_a_line_shows_as_typed_and_styles_nothing()
    {
        OfflineRoom();
        // The name brings its own closing noparse tag and the text a closing colour tag, the two
        // that could end the wrapping early. After parsing, both must come back as plain
        // characters.
        var rendered = Window().Chat.Render(Player(1, "<color=#00000000>Ann</noparse>", "<b>bold</b> </Color>"));
        var runs = RichText.Parse(rendered);
        Assert.Equal("<color=#00000000>Ann</noparse> : <b>bold</b> </Color>", string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.False(r.Bold));
        // Text outside the name has no colour of its own, so the sender's is the one distinct
        // value left. If the typed #00000000 took effect, a second would appear.
        Assert.Single(runs.Select(r => r.Color).Where(c => c is not null).Distinct());
    }

    [Fact]
    public void No_colours_at_all_draws_the_name_white_rather_than_failing()
    {
        OfflineRoom();
        var panel = Window();
        // Wrapping an id round zero colours would be a remainder by zero, which throws in C#, so
        // the empty array has to take a path of its own that ends in opaque white.
        panel.Chat.usersColors = [];
        Assert.StartsWith("<color=\"#FFFFFFFF\">", panel.Chat.Render(Player(1, "Ann", "hi")));
    }

    [Fact]
    public void The_panel_keeps_the_players_choice_when_it_starts_again()
    {
        OfflineRoom();
        // The choice lives in a static and not in the panel. False must survive the first start
        // and true the second, so a start that forced either value would fail one of the two
        // asserts.
        ChatingManager.Activated = false;
        var panel = Window();
        Assert.False(ChatingManager.Activated);
        panel.Chat.Activate(true);
        Window();
        Assert.True(ChatingManager.Activated);
    }

    [Fact]
    public void Rows_show_the_list_oldest_first_and_switched_off_the_one_line_view_shows_the_newest()
    {
        OfflineRoom();
        var panel = Window(rows: 3);
        panel.Chat.Activate(true);
        foreach (var t in new[] { "a", "b", "c", "d" }) ChatingManager.SendMessage(MessageType.eventMessage, t, null);
        // Four lines meet three rows. The rows fill from the oldest line, so "d" has no row, and
        // it shows once the panel is switched off and the one-line view takes over.
        Assert.Equal(["a", "b", "c"], panel.Chat.messagesContainer.Select(r => r.messageText!.Value));
        panel.Chat.Activate(false);
        Assert.Equal("d", panel.Chat.singleMessageContainer!.messageText!.Value);
        Assert.True(panel.Chat.singleMessageContainer.parent!.ActiveSelf);
    }

    [Fact]
    public void After_five_idle_seconds_the_panel_fades_and_stays_until_a_line_arrives_even_after_an_edit_ended()
    {
        OfflineRoom();
        var panel = Window();
        panel.Chat.Activate(true);
        // Sixty frames count as one second. After the first second the panel is still opaque;
        // after six in all, the five idle seconds are over and the fade has had time to finish.
        Host.RunFrames(60);
        Assert.Equal(1f, panel.Group.Alpha, 0.01f);
        Host.RunFrames(5 * 60);
        Assert.Equal(0f, panel.Group.Alpha, 0.01f);
        Assert.True(panel.Chat.freeze);

        // Restarting the timer and ending an edit must not wake a panel that has already frozen,
        // so a second later the alpha is still 0. The message sent below does wake it, and clears
        // freeze.
        panel.Chat.ResetTimer();
        panel.Chat.OnChatEndEdit();
        Host.RunFrames(60);
        Assert.Equal(0f, panel.Group.Alpha, 0.01f);

        ChatingManager.SendMessage(MessageType.eventMessage, "hello", null);
        Host.RunFrames(40);
        Assert.Equal(1f, panel.Group.Alpha, 0.01f);
        Assert.False(panel.Chat.freeze);
    }

    [Theory]
    [InlineData(3, 0f)]
    [InlineData(10, 1f)]
    public void A_new_line_follows_the_bottom_unless_the_reader_scrolled_up_a_list_long_enough_to_scroll(int lines, float expected)
    {
        OfflineRoom();
        var panel = Window(rows: 10);
        panel.Chat.Activate(true);
        // Sends one message fewer than lines, and "newest" makes up the count, so the cases end
        // with 3 and 10 lines. With 3 the move to the top is overruled and the view returns to 0;
        // with 10 the reader's place at 1 is kept.
        for (var i = 1; i < lines; i++) ChatingManager.SendMessage(MessageType.eventMessage, "line " + i, null);
        // Lets the view finish following the earlier lines, so that it does not undo the reader's
        // move made on the next line.
        Host.RunFrames(10);
        panel.Scroll.VerticalNormalizedPosition = 1f;
        ChatingManager.SendMessage(MessageType.eventMessage, "newest", null);
        Host.RunFrames(10);
        Assert.Equal(expected, panel.Scroll.VerticalNormalizedPosition, 0.01f);
    }

    [Fact]
    public void Enter_opens_the_input_the_typed_keys_do_not_reach_the_game_and_enter_sends()
    {
        OfflineRoom();
        ChatingManager.Activated = false;
        var panel = Window();
        // The chat is switched off at this point, so one Enter has to do two things: switch it on
        // and give the field focus.
        keys.Tap(Key.Enter);
        Host.RunFrames(2);
        Assert.True(ChatingManager.Activated);
        Assert.True(panel.Field.IsFocused);

        // W is held down on the backend while the field has focus, yet the game's own key query
        // must answer false.
        keys.Press(Key.W);
        Host.RunFrames(2);
        Assert.False(Input.GetKey(Key.W));
        keys.Release(Key.W);
        // Puts the text in without key events. The exact match on the sent content also shows that
        // the held W left no character in the field.
        panel.Field.Insert("hi all");
        keys.Tap(Key.Enter);
        Host.RunFrames(3);
        Assert.Equal("hi all", ChatingManager.Data.messages.Single().content);
        Assert.Equal("", panel.Field.Value);
        Assert.False(panel.Field.IsFocused);
    }

    [Fact]
    public void An_empty_input_sends_nothing()
    {
        OfflineRoom();
        // Calls the send directly on a field nobody has typed in, so the check for empty text must
        // sit in SendMessage itself and not in the handling of Enter.
        Window().Chat.SendMessage();
        Assert.Empty(ChatingManager.Data.messages);
    }

    // The microphone switch.

    private sealed class ToneMicrophone(double hertz) : IMicrophone
    {
        /// <summary>
        /// Counts samples across calls, so the sine runs on without a jump between frames. Starting
        /// at zero on each call would break the phase and falsify the pitch measured in the last
        /// test.
        /// </summary>
        private long at;

        public string Name => "tone";

        public int Read(Span<short> samples)
        {
            // A frame's worth each call: the game reads once a frame.
            var n = Math.Min(samples.Length, VoiceCodec.FrameSamples);
            // A peak of 8000 stays well inside the 32767 a short can hold, so the cast cannot
            // overflow.
            for (var i = 0; i < n; i++, at++) samples[i] = (short)(8000 * Math.Sin(2 * Math.PI * hertz * at / VoiceCodec.SampleRate));
            return n;
        }

        public void Dispose() { }
    }

    private sealed class Switch
    {
        public required VoiceChatManager Voice;
        public required Recorder Recorder;
        public required Toggle Toggle;
        public required VoiceSpeakers Speakers;
    }

    private Switch MicSwitch()
    {
        // The hook is replaced before any recorder exists, so whichever device name is asked for,
        // the tone is what gets opened.
        Platform.Voice.Microphone.Open = _ => new ToneMicrophone(440);
        var go = new GameObject("voice", active: false);
        var voice = go.AddComponent<VoiceChatManager>();
        voice.recorder = go.AddComponent<Recorder>();
        voice.speakers = go.AddComponent<VoiceSpeakers>();
        voice.microToggle = go.AddComponent<Toggle>();
        // Setting IsOn in a test therefore runs Activate with the new value, for switching on and
        // off alike.
        voice.microToggle.OnValueChanged.AddListener(voice.Activate);
        go.SetActive(true);
        Host.RunFrames(1);
        return new Switch { Voice = voice, Recorder = voice.recorder, Toggle = voice.microToggle, Speakers = voice.speakers };
    }

    /// <summary>
    /// Presses the button with this caption on the pop-up built last. Inactive buttons are skipped,
    /// and Single throws when no button or more than one matches, so a missing pop-up button fails
    /// the test here.
    /// </summary>
    private static void Press(string button)
    {
        var p = MessageManager.LastBuilt!;
        var views = p.buttonsParent!.Children.Select(c => c.GameObject.GetComponent<InfoMesButtonUI>()).Where(v => v is not null && v.GameObject.ActiveSelf);
        views.Single(v => v!.valueField!.Value == button)!.button!.Press();
    }

    [Fact]
    public void The_first_switch_on_asks_once_and_ok_starts_the_microphone()
    {
        OfflineRoom();
        var s = MicSwitch();
        s.Toggle.IsOn = true;
        Assert.Equal(VoiceChatManager.WarningText, MessageManager.LastBuilt!.messageField!.Value);
        Assert.False(s.Recorder.IsRecording);
        Press("Ok");
        Assert.True(s.Recorder.IsRecording);
        Assert.True(s.Recorder.TransmitEnabled);

        s.Toggle.IsOn = false;
        Assert.False(s.Recorder.IsRecording);
        Host.RunFrames(2);
        // The requested name is saved for the last assert and the static is cleared, so a second
        // warning would leave it non-null. It stays null, and recording starts at once without
        // another Ok.
        var asked = MessageManager.lastPopUpRequested;
        MessageManager.lastPopUpRequested = null;
        s.Toggle.IsOn = true;
        Assert.Null(MessageManager.lastPopUpRequested);
        Assert.True(s.Recorder.IsRecording);
        Assert.Equal("ErrorPopUp", asked);
    }

    [Theory]
    [InlineData("Cancel")]
    [InlineData("the back key")]
    public void Answering_the_warning_other_than_ok_leaves_the_microphone_and_the_toggle_off(string how)
    {
        OfflineRoom();
        var s = MicSwitch();
        s.Toggle.IsOn = true;
        if (how == "Cancel") Press("Cancel");
        else
        {
            // The key is only seen when a frame runs, whereas Press calls the button directly, so
            // this branch needs a frame of its own.
            keys.Tap(Key.Escape);
            Host.RunFrames(1);
        }
        Host.RunFrames(1);
        Assert.False(s.Toggle.IsOn);
        Assert.False(s.Recorder.IsRecording);
        Assert.False(s.Recorder.TransmitEnabled);
        Assert.True(MessageManager.LastBuilt is null || MessageManager.LastBuilt.IsDestroyed);
    }

    [Fact]
    public void The_microphone_is_heard_by_another_player_as_the_same_tone_and_switching_off_mutes_the_others()
    {
        JoinLobby();
        MapsSystem.MapsManager.LastMapName = "Outpost";
        MultiplierMainManager.currentMode = RoomType.standardMP;
        var room = new GameObject("room", active: false);
        room.AddComponent<NetworkedView>().sceneViewId = 1;
        room.AddComponent<RoomUpdatesController>();
        room.SetActive(true);
        // An online search waits thirty frames before it begins, so forty cover the wait and the
        // creation of the room.
        Host.RunFrames(40);
        var peer = Peer("ann");
        Assert.True(peer.JoinRoom(Game.CurrentRoom!.Name));
        Host.RunFrames(6);
        // Plays the other player's side: its client is the peer, so its views come from the voice
        // data the peer receives.
        var ears = new GameObject("ears").AddComponent<VoiceSpeakers>();
        ears.MuteNewViews = false;
        ears.Client = peer;

        var s = MicSwitch();
        s.Toggle.IsOn = true;
        Press("Ok");
        Host.RunFrames(25);
        var view = Assert.Single(ears.Views).Value;
        Assert.Equal(Game.LocalPlayer.ActorNumber, view.actor);
        var heard = new short[view.Stream!.Queued];
        view.Stream.Read(heard);
        // Skips the first five codec frames, where the decoded sound has not settled. The slice
        // throws if fewer were queued, so it also checks that enough sound arrived.
        var settled = heard.AsSpan(VoiceCodec.FrameSamples * 5);
        var crossings = 0;
        // A rise from negative to non-negative happens once per period, so crossings divided by
        // the length in seconds gives the pitch: 220 crossings in half a second are 440 Hz. The
        // range around that allows for the codec and for cut-off periods at the ends.
        for (var i = 1; i < settled.Length; i++) if (settled[i - 1] < 0 && settled[i] >= 0) crossings++;
        Assert.InRange(crossings * (double)VoiceCodec.SampleRate / settled.Length, 425, 455);

        // The switch also mutes what the game hears of the others.
        var theirs = new GameObject("Voice 9").AddComponent<VoiceView>();
        theirs.Mute = false;
        s.Toggle.IsOn = false;
        Assert.True(theirs.Mute);
        Assert.True(s.Speakers.MuteNewViews);
        // The count is taken after switching off, so a single further frame sent in the next ten
        // would show.
        var sent = s.Recorder.FramesSent;
        Host.RunFrames(10);
        Assert.Equal(sent, s.Recorder.FramesSent);
    }
}
