using System.Collections;
using Wreckway.Engine;

namespace UEngine;

/// <summary>
/// Loads a scene by build index in the background, reports its progress once per frame, and
/// lets the caller decide when the loaded scene is switched in.
/// </summary>
public sealed class SceneManager : Singleton<SceneManager>
{
    SceneManager() { }

    /// <summary>The load in progress (or the last one), set when a load starts.</summary>
    public AsyncOperation? asyncOperation { get; private set; }

    public AsyncOperation? LoadSceneAsync(int index, Action<AsyncOperation>? checkCallback = null, Action? completedCallback = null, bool allowAutoSwitch = true)
    {
        asyncOperation = null;
        PublicMono.Instance!.StartCoroutine(LoadRoutine(index, checkCallback, completedCallback, allowAutoSwitch));
        return asyncOperation;
    }

    IEnumerator LoadRoutine(int index, Action<AsyncOperation>? checkCallback, Action? completedCallback, bool allowAutoSwitch)
    {
        var handle = Engine.Current.Scenes.LoadSceneAsync(index, LoadSceneMode.Single);
        asyncOperation = handle;
        handle.AllowSceneActivation = allowAutoSwitch;
        handle.Completed += _ =>
        {
            completedCallback?.Invoke();
            UIManager.Instance.SetRenderCamera();
        };
        PublicMono.Instance!.StartCoroutine(ProgressRoutine(handle, checkCallback));
        yield return handle;
    }

    static IEnumerator ProgressRoutine(AsyncOperation handle, Action<AsyncOperation>? checkCallback)
    {
        while (handle.Progress < 0.9f)
        {
            yield return null;
            checkCallback?.Invoke(handle);
        }
        yield return new WaitForSeconds(0.1f);
        UIManager.Instance.SetRenderCamera();
    }
}
