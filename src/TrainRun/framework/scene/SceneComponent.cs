using System.Collections;
using Engine;

namespace QelFrame;

/// <summary>The game's scenes; the value is the scene's build index.</summary>
public enum ENUM_Scene
{
    Launch = 0,
    Battle = 1,
}

/// <summary>
/// The scene loading service (<c>GameEntry.Scene</c>). A load runs at once, or as a routine that
/// shows the loading screen and moves its bar one percent a frame up to 100. A load ends when the
/// loaded scene announces itself with <see cref="CommonEventId.SCENE_LOADED"/>; until then further
/// loads are refused.
/// </summary>
public sealed class SceneComponent : QelBaseComponent
{
    private const string LoadingPath = "Loading";
    private const string BgPath = "Loading/Canvas/Bg";
    private const string ProgressBarPath = "Loading/Canvas/Bg/Bar/Fill";

    private GameObject? loadingObj;
    private Image? bg;
    private Image? progressBar;
    private bool isLoading;
    private Action? onLoadSuccessCallBack;

    protected override void OnAwake()
    {
        base.OnAwake();
        loadingObj = Transform.Find(LoadingPath)?.GameObject;
        bg = FindImage(BgPath);
        progressBar = FindImage(ProgressBarPath);
    }

    protected override void OnStart() => GameEntry.Event.AddListener(CommonEventId.SCENE_LOADED, OnSceneLoaded);

    /// <summary>Starts loading <paramref name="scene"/>; refused while another load has not ended.</summary>
    public void LoadScene(ENUM_Scene scene, bool isSingle, Action? loadSuccessCallBack, bool isAsync = true)
    {
        if (isLoading)
        {
            Log.Error("正在加载场景");
            return;
        }
        int buildIndex = (int)scene;
        var scenes = LiveWorld.Scenes;
        // Checked before the load state is set: a refused index must not block every later load.
        if (buildIndex < 0 || buildIndex >= scenes.BuildCount)
        {
            Log.Error($"Scene {scene} (build index {buildIndex}) is not in the build list of {scenes.BuildCount} scenes; the load is dropped.");
            return;
        }
        isLoading = true;
        onLoadSuccessCallBack = loadSuccessCallBack;
        var mode = isSingle ? LoadSceneMode.Single : LoadSceneMode.Additive;
        if (isAsync) StartRoutine(LoadRoutine(buildIndex, mode));
        else scenes.LoadScene(buildIndex, mode);
    }

    /// <summary>Starts unloading <paramref name="scene"/> and returns at once; a load may follow straight away.</summary>
    public void UnloadScene(ENUM_Scene scene) => LiveWorld.Scenes.UnloadSceneAsync((int)scene);

    /// <summary>Sets the sprite (a resource path) of the loading background.</summary>
    public void SetLoadingBg(string sprite)
    {
        if (bg is not null) bg.Sprite = sprite;
    }

    /// <summary>Shows <paramref name="progress"/> (0 to 1) on the loading bar.</summary>
    public void UpdateLoadingProgress(float progress)
    {
        if (progressBar is not null) progressBar.FillAmount = progress;
    }

    /// <summary>Ends the current load: hides the loading screen, accepts loads again and calls the load's callback.</summary>
    public void OnSceneLoaded()
    {
        loadingObj?.SetActive(false);
        isLoading = false;
        // The callback belongs to one load: later scene announcements must not call it again.
        var callback = onLoadSuccessCallBack;
        onLoadSuccessCallBack = null;
        callback?.Invoke();
    }

    public override void Shutdown() { }

    private IEnumerator LoadRoutine(int buildIndex, LoadSceneMode mode)
    {
        loadingObj?.SetActive(true);
        int shown = 0;
        var operation = LiveWorld.Scenes.LoadSceneAsync(buildIndex, mode);
        operation.AllowSceneActivation = false;
        while (operation.Progress < 0.9f)
        {
            int target = (int)(operation.Progress * 100);
            while (shown < target)
            {
                shown++;
                UpdateLoadingProgress(shown / 100f);
                yield return Wait.EndOfFrame;
            }
            yield return Wait.EndOfFrame;
        }
        while (shown < 100)
        {
            shown++;
            UpdateLoadingProgress(shown / 100f);
            yield return Wait.EndOfFrame;
        }
        operation.AllowSceneActivation = true;
        OnSceneLoaded();
    }

    private Image? FindImage(string path)
    {
        var image = Transform.Find(path)?.GameObject.GetComponent<Image>();
        if (image is null) Log.Warning($"SceneComponent on '{Name}': no image at '{path}'; loads run without that part of the loading screen.");
        return image;
    }
}
