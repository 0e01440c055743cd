using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Entry component of the main scene: fixes the screen settings, then on its first frame starts
/// the facade, which creates every manager. Later copies of the entry object remove themselves.
/// </summary>
public partial class Main : Component
{
    public static Main? inst;

    public int designWidth = 1280;
    public int designHeight = 720;
    public int scaleWidth = 0;
    public int scaleHeight = 0;

    protected override void OnCreate()
    {
        if (EngineObject.IsAlive(inst) && !ReferenceEquals(inst, this))
        {
            DestroyImmediate(SceneObject);
            return;
        }

        inst = this;
        AppConst.screenWidth = Screen.Width;
        AppConst.screenHeight = Screen.Height;
        AppConst.screenDpi = Screen.Dpi;
        Screen.SleepTimeout = Screen.NeverSleep;
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Screen.AutoRotateToLandscapeLeft = true;
        Screen.AutoRotateToLandscapeRight = true;
        SetUpUi();

        Application.PauseChanged += OnApplicationPause;
    }

    protected override void OnStart()
    {
        Screen.Orientation = ScreenOrientation.AutoRotation;
        Screen.AutoRotateToLandscapeLeft = true;
        Screen.AutoRotateToLandscapeRight = true;
        Screen.AutoRotateToPortrait = false;
        Screen.AutoRotateToPortraitUpsideDown = false;
        AppFacade.Instance.StartUp();
        GraphicsQuality.Level = 3;
        setDesignContentScale();
        ReadScreenNotch();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(inst, this))
        {
            return;
        }

        Application.PauseChanged -= OnApplicationPause;
        inst = null;
    }

    /// <summary>Lowers the render resolution to the design size on screens larger than it.</summary>
    public void setDesignContentScale()
    {
        if (scaleWidth == 0)
        {
            if (scaleHeight != 0)
            {
                return;
            }

            int w = Screen.Width, h = Screen.Height;
            if (w <= 0 || h <= 0)
            {
                return;
            }

            var aspect = (float)w / h;
            var design = (float)designWidth / designHeight;
            if (design < aspect)
            {
                designWidth = (int)FloatMath.Floor(aspect * designHeight);
            }
            else if (design > aspect)
            {
                designHeight = (int)FloatMath.Floor(designWidth / aspect);
            }

            if ((float)designWidth / w >= 1f)
            {
                return;
            }

            scaleWidth = designWidth;
            scaleHeight = designHeight;
        }

        if (scaleWidth > 0 && scaleHeight > 0)
        {
            // A changed size makes the platform apply the request even when it matches the last one.
            scaleWidth += scaleWidth % 2 == 0 ? 1 : -1;
            Screen.SetResolution(scaleWidth, scaleHeight, true);
        }
    }

    /// <summary>Sets the window brightness on phones; the desktop has no such setting.</summary>
    public void SetApplicationBrightnessTo(float Brightness) => SetBrightness(Brightness);

    private void OnApplicationPause(bool paused)
    {
        if (!paused && !IsDestroyed)
        {
            setDesignContentScale();
        }
    }

    /// <summary>Fonts, content scale, loader class and UI packages (the UI side fills this in).</summary>
    partial void SetUpUi();

    /// <summary>Reads the screen notch (the device side fills this in).</summary>
    partial void ReadScreenNotch();

    partial void SetBrightness(float brightness);
}
