using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Tweening;

namespace ReturnFire.Game.Feedback;

/// <summary>Cross-fades the children of a mixing camera by tweening their weights.</summary>
public class MixingCameraController : SceneSingleton<MixingCameraController>
{
    public MixingCamera? cmMixCam;
    public Ease easeType = Ease.InOutSine;
    public float changeDuration;
    public int gameCameraIndex;
    public List<TweenHandle> currentTweens = new();
    public int currentCamID;

    public void SetCamera(int index) => SetCamera(index, changeDuration, easeType);

    public void SetCamera(int index, float time) => SetCamera(index, time, easeType);

    /// <summary>Blends the weights toward the chosen child (index 0 means the game camera) over
    /// <paramref name="time"/> seconds of scaled time; a new request starts from the weights reached.</summary>
    public void SetCamera(int index, float time, Ease ease)
    {
        if (!IsActiveAndEnabled || cmMixCam is null)
            return;
        int chosen = index == 0 ? gameCameraIndex : index;
        int count = cmMixCam.ChildCameras.Count;
        for (int i = 0; i < count; i++)
        {
            if (i < currentTweens.Count)
                currentTweens[i].Kill();
            var child = new MixChild(cmMixCam, i);
            var tween = Tween.To(child, static c => c.Weight, static (c, w) => c.Weight = w, i == chosen ? 1f : 0f, time).Ease(ease);
            if (i < currentTweens.Count)
                currentTweens[i] = tween;
            else
                currentTweens.Add(tween);
        }
        currentCamID = index;
    }

    public void SetChangeDuration(float time) => changeDuration = time;

    public VirtualCameraBase? GetCamera(int index) =>
        cmMixCam is not null && index >= 0 && index < cmMixCam.ChildCameras.Count ? cmMixCam.GetChild(index) : null;

    /// <summary>One child's weight as a tween target.</summary>
    private sealed class MixChild
    {
        private readonly MixingCamera camera;
        private readonly int index;

        public MixChild(MixingCamera camera, int index)
        {
            this.camera = camera;
            this.index = index;
        }

        public float Weight
        {
            get => camera.GetWeight(index);
            set => camera.SetWeight(index, value);
        }
    }
}
