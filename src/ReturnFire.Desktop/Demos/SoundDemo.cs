/*
 * Builds a one-page canvas of buttons that play game sounds, fire haptic impulses and change the
 * audio volumes. Build first sets up the sound board and the haptics output, then lays the page
 * out from the top down, taking its buttons from the GameSound and HapticImpulse enums, so a new
 * enum member gets a button without a change here. Each button pairs an image with a PressButton,
 * which recolours the image while held and runs a callback on click. The volume rows keep no value
 * of their own: they read and write the AudioSystem.
 */
using ReturnFire.Content.Audio;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Audio;
using ReturnFire.Engine.Haptics;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Feedback;
using Color = ReturnFire.Engine.Color;
using Image = ReturnFire.Engine.UI.Image;
using Text = ReturnFire.Engine.UI.Text;

namespace ReturnFire.Desktop.Demos;

/// <summary>
/// Every synthesised sound on a button of its own, the four haptic thumps, and the master, music
/// and effects volumes with the music loop playing: the place to listen to the game's sounds one
/// by one. Sounds go through the game's sound board, so each press is pitched a little differently.
/// </summary>
public sealed class SoundDemo : IDemo
{
    public string Name => "sound";

    private const float VolumeStep = 0.1f;

    private static readonly Color Backdrop = Color.FromBytes(30, 24, 64);
    private static readonly Color Face = Color.FromBytes(72, 206, 96);
    private static readonly Color Pressed = Color.FromBytes(150, 235, 160);
    private static readonly Color Thump = Color.FromBytes(255, 128, 38);
    private static readonly Color Setting = Color.FromBytes(120, 116, 170);

    public void Build(Scene scene)
    {
        var host = scene.Host;
        var audio = host.GetSystem<AudioSystem>();
        // The sound buttons below call the static SoundBoard.Play and hold no reference to this
        // board, so it is filled and put in the scene before they are made.
        var board = new SoundBoard();
        GameSounds.Fill(board, audio);
        scene.CreateObject("SoundBoard").AddComponent(board);
        var haptics = host.GetSystem<HapticsSystem>();
        // An output that is already set stays in use; only a missing one is replaced by the
        // audio-based one.
        haptics.Output ??= new AudioHapticsOutput(audio);

        var canvas = scene.CreateObject("Sounds").AddComponent(new Canvas());
        var back = host.CreateObject("Backdrop", canvas.Transform).AddComponent(new Image { Color = Backdrop, RaycastTarget = false });
        back.RectTransform.FillParent();
        Label(canvas, "Title", new Vec2(0f, 110f), new Vec2(1000f, 120f), "SOUNDS", 96f);

        var sounds = Enum.GetValues<GameSound>();
        for (int i = 0; i < sounds.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own sound.
            var sound = sounds[i];
            // Two columns, filled left then right: i = 3 lands at x 255 and y 260 + 1 * 140 = 400.
            var at = new Vec2(i % 2 == 0 ? -255f : 255f, 260f + (i / 2) * 140f);
            Button(canvas, sound.ToString(), at, new Vec2(480f, 115f), Face, Spaced(sound.ToString()), () => SoundBoard.Play(sound));
        }

        var impulses = Enum.GetValues<HapticImpulse>();
        // The integer division rounds the row count up, so an odd last sound still gets its row:
        // five sounds make 3 rows and thumpsY = 260 + 420 + 20 = 700.
        float thumpsY = 260f + (sounds.Length + 1) / 2 * 140f + 20f;
        for (int i = 0; i < impulses.Length; i++)
        {
            var impulse = impulses[i];
            // The offsets centre a row of four, at x -390, -130, 130 and 390.
            var at = new Vec2(-390f + i * 260f, thumpsY);
            Button(canvas, impulse.ToString(), at, new Vec2(240f, 110f), Thump, impulse.ToString().ToUpperInvariant(), () => haptics.Play(impulse));
        }

        float y = thumpsY + 170f;
        VolumeRow(canvas, "MASTER", y, static a => a.MasterVolume, static (a, v) => a.MasterVolume = v, audio);
        VolumeRow(canvas, "MUSIC", y + 130f, static a => a.MusicVolume, static (a, v) => a.MusicVolume = v, audio);
        VolumeRow(canvas, "EFFECTS", y + 260f, static a => a.EffectsVolume, static (a, v) => a.EffectsVolume = v, audio);
    }

    /// <summary>"ReleaseWhoosh" as "RELEASE WHOOSH".</summary>
    private static string Spaced(string name)
    {
        var s = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            // The test on i keeps a space from coming before the first letter.
            if (i > 0 && char.IsUpper(name[i]))
                s.Append(' ');
            s.Append(char.ToUpperInvariant(name[i]));
        }
        return s.ToString();
    }

    private static void VolumeRow(Canvas canvas, string name, float y, Func<AudioSystem, float> get, Action<AudioSystem, float> set, AudioSystem audio)
    {
        var label = Label(canvas, name, new Vec2(0f, y), new Vec2(520f, 100f), "", 60f);
        // Reads the value back from the audio system, and rounding hides the drift of repeated 0.1
        // steps: 0.70000005 still shows as 70%.
        void Show() => label.Value = $"{name} {MathF.Round(get(audio) * 100f):0}%";
        Show();
        // Clamping in both buttons keeps the volume within 0 to 1, so a step from 0.05 down ends
        // at 0.
        Button(canvas, name + " down", new Vec2(-380f, y), new Vec2(150f, 100f), Setting, "-", () =>
        {
            set(audio, MathF.Max(0f, get(audio) - VolumeStep));
            Show();
        });
        Button(canvas, name + " up", new Vec2(380f, y), new Vec2(150f, 100f), Setting, "+", () =>
        {
            set(audio, MathF.Min(1f, get(audio) + VolumeStep));
            Show();
        });
    }

    private static Text Label(Canvas canvas, string name, Vec2 top, Vec2 size, string value, float fontSize)
    {
        var text = ScreenKit.Label(canvas, name, new Vec2(0.5f, 0f), top, size, value, fontSize, Color.White, Color.FromBytes(20, 14, 48));
        // The outline grows with the type: 5.76 for the 96-point title, 3.6 for a 60-point volume
        // row.
        text.OutlineWidth = fontSize * 0.06f;
        return text;
    }

    private static void Button(Canvas canvas, string name, Vec2 top, Vec2 size, Color color, string caption, Action onClick)
    {
        var image = canvas.Host.CreateObject(name, canvas.Transform).AddComponent(new Image { Shape = UiShape.RoundedRectangle, Color = color, CornerRadius = 30f });
        image.RectTransform.SetAnchors(new Vec2(0.5f, 0f), new Vec2(0.5f, 0f));
        image.RectTransform.AnchoredPosition = top;
        image.RectTransform.SizeDelta = size;
        image.GameObject.AddComponent(new PressButton { face = image, normal = color, onClick = onClick });
        var text = canvas.Host.CreateObject("Caption", image.Transform).AddComponent(new Text { Value = caption, FontSize = 50f, Color = Color.White, OutlineColor = Color.FromBytes(20, 14, 48), OutlineWidth = 3f });
        text.RectTransform.FillParent();
    }

    /// <summary>
    /// Pointer down and up change only the colour; the action waits for the click event. The fields
    /// are set in the initializer, before the component is added.
    /// </summary>
    private sealed class PressButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public Image face = null!;
        public Color normal;
        public Action onClick = null!;

        public void OnPointerDown(PointerEventData eventData) => face.Color = Pressed;

        public void OnPointerUp(PointerEventData eventData) => face.Color = normal;

        public void OnPointerClick(PointerEventData eventData) => onClick();
    }
}
