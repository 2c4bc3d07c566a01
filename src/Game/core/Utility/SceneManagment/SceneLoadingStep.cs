using Engine.Objects;
using Helpers;

namespace Utility.SceneManagment;

/// <summary>One boot step: started on its first poll with the connection flag, done at progress 1.</summary>
public class SceneLoadingStep : Behaviour
{
    public bool initialized;
    public float _progess;
    public BoolEventGroup onInitialize = new();
    public bool _result;

    /// <summary>Stores the outcome and completes the step, whether it is true or false.</summary>
    public bool Result
    {
        get => _result;
        set
        {
            _result = value;
            SetProgress(1f);
        }
    }

    public float GetProgress(bool connectionReached)
    {
        if (!initialized)
        {
            initialized = true;
            onInitialize.Invoke(connectionReached);
        }
        return _progess;
    }

    public void SetProgress(float value) => _progess = value;
}
