using System.Numerics;
using System.Collections;
using CustomDebugger;
using Customization;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;
using Engine.UI;
using Utility;

namespace Marketplace.Roulette;

/// <summary>
/// The roulette strip: cells scroll past the middle, slow down and stop on the drop. The drop is
/// drawn when the spin starts, and the case is spent and the drop granted then, in one save, so
/// leaving or quitting at any moment loses nothing; the strip then only shows it: once slow, it
/// brings the drop's cell in and stops with it in the middle. UI input is off while the strip
/// moves and comes back on every exit. Speeds are strip units per 1/60 s, scaled by frame time.
/// </summary>
public class RouletteSpinner : Behaviour
{
    public const float FramesPerSecond = 60f;

    public enum AxisEnum
    {
        horizontal = 0,
        vertical = 1,
    }

    public AxisEnum spinAxis;
    public RectTransform? caseRaw;
    public int casesShownCount = 5;
    public float spinSpeed = 60f;
    public float stopSpeed = 4f;
    public float animateSpeed = 3f;
    public float dropPanelShowDelay = 0.6f;

    public Vector2 startPosition;
    public float velocity;
    public float anchoreValue;
    public int direction = 1;
    public int blocksSwapped = 1;
    public string blockId = "";
    public Action? repeatSpinAction;
    public Action<DropContainer>? onItemCalculated;
    public float smoothVelocity;

    private DropContainer? drop;
    private bool dropPlaced;
    private int swapsSinceDrop;
    private bool inputHeld;

    /// <summary>Between the stop and the result.</summary>
    public bool Revealing { get; private set; }

    public bool Spinning => velocity > 0;

    /// <summary>The drop of the current spin, granted already; null before a spin.</summary>
    public DropContainer? Drop => drop;

    protected override void Awake()
    {
        if (caseRaw.Exists()) startPosition = caseRaw!.AnchoredPosition;
    }

    public void Initialize(string BlockId, Action? RepeatSpin, Action<DropContainer>? OnItemCalculated)
    {
        blockId = BlockId;
        GenerateCases();
        repeatSpinAction = RepeatSpin;
        onItemCalculated = OnItemCalculated;
    }

    /// <summary>Why the strip's settings can't make a spin that ends, or null when they can.</summary>
    public string? CheckSettings()
    {
        if (!caseRaw.Exists() || caseRaw!.ChildCount == 0) return "the strip has no cell template";
        if (casesShownCount < 1) return "casesShownCount is below 1";
        if (!float.IsFinite(spinSpeed) || spinSpeed == 0) return "spinSpeed must be a number other than 0";
        if (!float.IsFinite(animateSpeed) || animateSpeed <= 0) return "animateSpeed must be above 0";
        if (!float.IsFinite(stopSpeed) || stopSpeed < animateSpeed) return "stopSpeed must be at least animateSpeed, or the strip never stops";
        if (!float.IsFinite(dropPanelShowDelay) || dropPanelShowDelay < 0) return "dropPanelShowDelay must not be negative";
        return null;
    }

    private RectTransform Cell(int index) => (RectTransform)caseRaw!.GetChild(index);

    private RouletteBlock? Block(int index) => Cell(index).GameObject.GetComponentInChildren<RouletteBlock>();

    public void GenerateCaseBlockUI(RectTransform block, bool savePreviousIfAllowed, DropContainer? row = null)
    {
        if (block.GameObject.GetComponentInChildren<RouletteBlock>() is not { } cell) return;
        cell.Generate(row ?? RouletteLogic.CountDrop(blockId, savePreviousIfAllowed ? cell.info : null));
    }

    public void GenerateCases()
    {
        if (!caseRaw.Exists() || caseRaw!.ChildCount == 0 || casesShownCount < 1) return;
        anchoreValue = 1f / casesShownCount;
        direction = spinSpeed > 0 ? 1 : -1;
        caseRaw.AnchoredPosition = startPosition;
        while (caseRaw.ChildCount < casesShownCount + 1)
        {
            var copy = Instantiate(Cell(0).GameObject, caseRaw);
            GenerateCaseBlockUI((RectTransform)copy.Transform, false);
        }
        GenerateCaseBlockUI(Cell(0), false);
        for (var i = 0; i < caseRaw.ChildCount; i++)
        {
            var (from, to) = direction > 0 ? (anchoreValue * (i - 1), anchoreValue * i) : (1 - anchoreValue * i, 1 - anchoreValue * (i - 1));
            Place(Cell(i), from, to);
        }
    }

    private void Place(RectTransform cell, float from, float to)
    {
        if (spinAxis == AxisEnum.horizontal)
        {
            cell.AnchorMin = new Vector2(from, 0);
            cell.AnchorMax = new Vector2(to, 1);
        }
        else
        {
            cell.AnchorMin = new Vector2(0, from);
            cell.AnchorMax = new Vector2(1, to);
        }
        cell.OffsetMin = Vector2.Zero;
        cell.OffsetMax = Vector2.Zero;
    }

    /// <summary>Every cell shown again with its own row.</summary>
    public void UpdateCaseList()
    {
        if (!caseRaw.Exists()) return;
        for (var i = 0; i < caseRaw!.ChildCount; i++) GenerateCaseBlockUI(Cell(i), true);
    }

    /// <summary>
    /// Starts a spin: draws the drop, spends one case and grants the drop in one save. False, with
    /// a log line and nothing spent, while a spin or its reveal runs, with bad settings, with no
    /// case owned or no row that can drop.
    /// </summary>
    public bool Spin()
    {
        if (Spinning || Revealing) return false;
        var problem = CheckSettings()
            ?? (CustomizationMain.ItemCount(blockId) <= 0 ? "no case " + blockId + " is owned" : null);
        var row = problem is null ? RouletteLogic.CountDrop(blockId, null) : null;
        if (problem is null && row is null) problem = "case " + blockId + " has nothing to drop";
        if (problem is not null)
        {
            Debugger.Error("<RouletteSpinner> [Spin] Not spun: " + problem);
            return false;
        }
        try
        {
            SavingStorage.InOneSave(() =>
            {
                CustomizationMain.AddItem(blockId, -1, null, SavePriority.NotImportant);
                if (!MainVornManager.ParseAction(row!, SavePriority.NotImportant, false))
                    throw new InvalidOperationException("the drop " + row!.id + " can't be granted");
            });
        }
        catch (Exception e)
        {
            CurrencyMain.Reload();
            Debugger.Error("<RouletteSpinner> [Spin] Not spun, the case is kept: " + e.Message);
            return false;
        }
        drop = row;
        HoldInput(true);
        GenerateCases();
        blocksSwapped = 1;
        dropPlaced = false;
        swapsSinceDrop = 0;
        smoothVelocity = 0;
        velocity = MathF.Abs(spinSpeed);
        return true;
    }

    protected override void Update()
    {
        if (velocity <= 0 || !caseRaw.Exists()) return;
        var dt = Time.DeltaTime;
        if (velocity > animateSpeed)
            velocity = MathF.Max(animateSpeed, Smoothing.SmoothDamp(velocity, 0, ref smoothVelocity, animateSpeed, dt));
        var step = velocity * direction * dt * FramesPerSecond;
        var position = caseRaw!.AnchoredPosition;
        if (spinAxis == AxisEnum.horizontal) position.X += step;
        else position.Y += step;
        caseRaw.AnchoredPosition = position;
        var along = MathF.Abs(spinAxis == AxisEnum.horizontal ? position.X : position.Y);
        var size = spinAxis == AxisEnum.horizontal ? caseRaw.Size.X : caseRaw.Size.Y;
        var cell = size > 0 ? size / casesShownCount : 1f;
        // A long frame may pass several boundaries.
        while (velocity > 0 && along > cell * blocksSwapped) SwapChilds(velocity <= stopSpeed);
    }

    /// <summary>
    /// At a cell boundary: once slow, the drop's cell comes in at the far end, and the strip stops
    /// when it has reached the middle; otherwise the last cell goes to the front with a new row.
    /// </summary>
    public void SwapChilds(bool stoped)
    {
        var middle = casesShownCount / 2;
        if (stoped && dropPlaced && swapsSinceDrop >= middle)
        {
            var result = Block(middle)?.info ?? drop!;
            velocity = 0;
            HoldInput(false);
            Revealing = true;
            StartTask(DropSimulate(result));
            return;
        }
        DropContainer? row = null;
        if (stoped && !dropPlaced)
        {
            row = drop;
            dropPlaced = true;
        }
        else if (dropPlaced) swapsSinceDrop++;
        var last = Cell(caseRaw!.ChildCount - 1);
        var first = Cell(0);
        var a = anchoreValue;
        float from, to;
        if (spinAxis == AxisEnum.horizontal)
            (from, to) = direction > 0 ? (first.AnchorMin.X - a, first.AnchorMin.X) : (first.AnchorMax.X, first.AnchorMax.X + a);
        else
            (from, to) = direction > 0 ? (first.AnchorMin.Y - a, first.AnchorMin.Y) : (first.AnchorMax.Y, first.AnchorMax.Y + a);
        Place(last, from, to);
        last.SetAsFirstSibling();
        GenerateCaseBlockUI(last, false, row);
        blocksSwapped++;
    }

    private IEnumerator DropSimulate(DropContainer result)
    {
        yield return Wait.Seconds(dropPanelShowDelay);
        Revealing = false;
        SetDrop(result);
    }

    /// <summary>The drop has been granted at the spin's start; this refreshes and tells the owner.</summary>
    public virtual void TakeItem(DropContainer item)
    {
        UpdateCaseList();
        onItemCalculated?.Invoke(item);
    }

    public virtual void SetDrop(DropContainer drop) { }

    public virtual void OnSpinFailed() { }

    private void HoldInput(bool hold)
    {
        if (hold == inputHeld) return;
        inputHeld = hold;
        EventSystem.Enabled = !hold;
    }

    protected override void OnDisable() => HoldInput(false);

    protected override void OnDestroy() => HoldInput(false);
}
