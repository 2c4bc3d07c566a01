using System.Collections;
using CustomDebugger;
using Engine.Objects;
using Engine.Runtime;

namespace Customization;

/// <summary>
/// The staged loader on a model: it applies its generator's table entries to its parts one part at
/// a time, pausing a frame after each part that changed materials or models, and only one loader in
/// the whole process runs a pass at a time. Main thread.
/// </summary>
public class CustomStorageLoader : SelectedItemsController
{
    public enum InitStates : byte
    {
        Wait = 0,
        Started = 1,
        Ended = 2,
        Disabled = 3,
    }

    public string _genID = "";
    public InitStates InitState = InitStates.Wait;

    /// <summary>A pass holds the process-wide turn.</summary>
    public static bool InitializeIsDirty;

    /// <summary>The loader whose pass holds the turn.</summary>
    public static CustomStorageLoader? InitializeInstance;

    private EngineTask? pass;

    /// <summary>The generator whose entries this loader applies.</summary>
    public string genID
    {
        get => _genID;
        set => _genID = value ?? "";
    }

    /// <summary>Applies <paramref name="generatorID"/>'s entries; <paramref name="forced"/> runs again after an ended pass.</summary>
    public virtual void Initialize(string generatorID, bool forced)
    {
        genID = generatorID;
        Initialize(forced);
    }

    /// <summary>Starts a pass unless one is running or, unforced, one has ended.</summary>
    public void Initialize(bool forced)
    {
        if (InitState == InitStates.Started) return;
        if (InitState == InitStates.Ended && !forced) return;
        InitState = InitStates.Started;
        BeginPass();
    }

    protected override void OnEnable()
    {
        // A pass cut short by disabling starts over from the first part.
        if (InitState == InitStates.Disabled) BeginPass();
    }

    protected override void OnDisable()
    {
        // The turn goes with the pass: a hidden figure must not stop every other loader for good.
        StopPass();
        if (InitState == InitStates.Started) InitState = InitStates.Disabled;
    }

    private void BeginPass()
    {
        StopPass();
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            InitState = InitStates.Disabled;
            return;
        }
        pass = StartTask(InitializeDelayed());
    }

    private void StopPass()
    {
        if (pass is not null)
        {
            StopTask(pass);
            pass = null;
        }
        if (ReferenceEquals(InitializeInstance, this)) ReleaseTurn();
    }

    private static void ReleaseTurn()
    {
        InitializeIsDirty = false;
        InitializeInstance = null;
    }

    private IEnumerator InitializeDelayed()
    {
        while (InitializeIsDirty)
        {
            if (!InitializeInstance.Exists()) InitializeIsDirty = false;
            yield return null;
        }
        InitializeInstance = this;
        InitializeIsDirty = true;
        for (var i = 0; i < myItems.Count; i++)
        {
            var part = myItems[i];
            if (part is null || part.IsDestroyed)
            {
                Debugger.Error("<CustomStorageLoader> [InitializeDelayed] myItems element " + i + " is null");
                continue;
            }
            var entry = CustomItemStorage.GetValue(genID, part.groupId);
            if (entry is null) continue;
            CustomizableItem.Types result;
            try
            {
                result = part.UpdateItem(genID, entry.info, entry.isInicializator);
            }
            catch (Exception e)
            {
                Debugger.Error("<CustomStorageLoader> [InitializeDelayed] " + e.Message);
                continue;
            }
            if (result != CustomizableItem.Types.Others) yield return null;
        }
        ReleaseTurn();
        InitState = InitStates.Ended;
        pass = null;
    }

    internal static void ResetTurnForTests() => ReleaseTurn();
}
