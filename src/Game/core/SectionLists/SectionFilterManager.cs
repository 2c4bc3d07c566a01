/*
 * Fills a container with tiles for one section and keeps the tab states in step. Refresh and
 * SelectFilter lead to GenerateSection, which either draws the tiles in one call or starts a task
 * that draws them over several frames. Both ways hide the old tiles in GenerateSectionBase, place
 * tiles by position in DrawSectionBlock, then update the selection and sort. They share
 * lastSection, prefabWasChanged and sectionLists, so the base step must come before drawing, and
 * the template flag may be cleared only after the last tile.
 */
using System.Collections;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Runtime;

/// <summary>
/// A tabbed list screen: its tabs, one tile template and the containers tiles go into. It
/// generates a tab's tiles (all at once or one per frame), reuses tiles by position, replaces them
/// when the template changed and sorts them. Derived screens give the items of a section.
/// </summary>
public class SectionFilterManager : Behaviour
{
    public enum GenerateType
    {
        hideSections = 0,
        dontHideSections = 1,
        /// <summary>
        /// Refresh draws nothing and SelectFilter only registers the tab; tiles appear when
        /// GenerateSection is called directly.
        /// </summary>
        none = 2,
    }

    /// <summary>
    /// The tiles drawn by a section's latest generation, in item order until SortSection reorders
    /// them.
    /// </summary>
    public class SectionListInfo
    {
        public List<SectionBlock> blocks = [];
    }

    /// <summary>Tiles by <see cref="SectionBlock.SortCoef"/>, then by their records' sorting ids and names.</summary>
    public class SectionComparer : IComparer<SectionBlock>
    {
        public int Compare(SectionBlock? x, SectionBlock? y)
        {
            if (ReferenceEquals(x, y)) return 0;
            if (x is null) return -1;
            if (y is null) return 1;
            var byCoef = x.SortCoef.CompareTo(y.SortCoef);
            return byCoef != 0 ? byCoef : basicComparer.Compare(x.SectionItemInfo, y.SectionItemInfo);
        }
    }

    public Transform? content;
    public GameObject? itemPrefab;
    /// <summary>
    /// Makes DrawSectionBlock replace tiles instead of reusing them. The ItemPrefab setter raises
    /// it, while writing itemPrefab directly doesn't; it stays up until a generation has drawn its
    /// last tile.
    /// </summary>
    public bool prefabWasChanged;
    public List<SectionFilterBlock> sectionsFilters = [];
    public GenerateType generateType = GenerateType.hideSections;
    public bool updateSorting;
    public bool updateOnStart = true;
    public bool couroutineLoading;
    /// <summary>
    /// Index in sectionsFilters of the section generated last, or -1 when no tab has its id or
    /// after CleanCashedData.
    /// </summary>
    public int lastSection;
    /// <summary>
    /// How many children at the front of the container aren't tiles. With 1, item 0 sits at child 1
    /// and item 4 at child 5.
    /// </summary>
    public int startContentItemsCount = 1;
    /// <summary>
    /// Children that stay visible when a generation hides the container's contents; being a fixed
    /// child at the front isn't enough for that.
    /// </summary>
    public List<GameObject> nonDestroyContentObjects = [];
    public Dictionary<string, SectionListInfo> sectionLists = [];
    public SceneEvent loadingDataStarted = new();
    public SceneEvent loadingDataFinished = new();
    /// <summary>
    /// The number of items after a generation in one call, but the number of tiles drawn so far in
    /// one spread over frames, where it is also the loop counter.
    /// </summary>
    public int sectionItemsCount;
    public static SortedScriptable.ItemComparer basicComparer = new();
    public SectionComparer sectionComparer = new();

    private EngineTask? loading;

    public GameObject? ItemPrefab
    {
        get => itemPrefab;
        set
        {
            itemPrefab = value;
            prefabWasChanged = true;
        }
    }

    public bool UpdateSorting
    {
        get => updateSorting;
        set => updateSorting = value;
    }

    /// <summary>Whether a one-tile-per-frame generation is under way.</summary>
    public bool IsLoading => loading is { IsRunning: true };

    public virtual void Refresh()
    {
        switch (generateType)
        {
            case GenerateType.hideSections:
                if (lastSection >= 0 && lastSection < sectionsFilters.Count)
                    GenerateSection(sectionsFilters[lastSection].SectionID, null, false);
                break;
            case GenerateType.dontHideSections:
                // Goes over a copy, because GenerateSection calls overridable methods that may add
                // a tab meanwhile. A tab without a container of its own falls back to the
                // screen's.
                foreach (var tab in sectionsFilters.ToList()) GenerateSection(tab.SectionID, tab.content, false);
                break;
        }
    }

    /// <summary>
    /// Forgets the current tab, so selecting a listed tab generates it again rather than taking the
    /// shortcut in GenerateSection.
    /// </summary>
    public virtual void CleanCashedData() => lastSection = -1;

    protected override void Start()
    {
        if (updateOnStart) Refresh();
    }

    public virtual void UpdateFiltersInfo(bool onlySelected) { }

    public virtual void SelectFilter(SectionFilterBlock filter)
    {
        // The tab must be listed first, since GenerateSection finds its index by looking up the id
        // here.
        if (!sectionsFilters.Contains(filter)) sectionsFilters.Add(filter);
        if (generateType == GenerateType.hideSections) GenerateSection(filter.SectionID, null, true);
    }

    /// <summary>
    /// Each item must be of a type the template's GenerateUI accepts; the base SectionBlock throws
    /// for anything but a BaseItem.
    /// </summary>
    public virtual List<object> GetSectionItems(string sectionID) => [];

    public virtual void UpdateSelection() { }

    private int IndexOfSection(string sectionID) => sectionsFilters.FindIndex(t => t.SectionID == sectionID);

    public void GenerateSection(string sectionID, Transform? Content, bool force)
    {
        // With force true, a section that is already current keeps its tiles and only has its
        // selection and order updated. Refresh passes false to have them drawn again.
        if (force && lastSection == IndexOfSection(sectionID))
        {
            UpdateSelection();
            TrySortSections();
            return;
        }
        if (couroutineLoading)
        {
            // One generation at a time: a new request replaces a running one.
            loading?.Stop();
            loading = StartTask(GenerateNextInSection(sectionID, Content, null));
            return;
        }
        // A task started while couroutineLoading was on may still be running and would draw into
        // the container too.
        loading?.Stop();
        var items = GetSectionItems(sectionID);
        Generate(sectionID, items, Content);
        prefabWasChanged = false;
        UpdateSelection();
        TrySortSections();
    }

    public void Generate(string sectionID, List<object> sectionItems, Transform? Content)
    {
        var container = GenerateSectionBase(sectionID, Content);
        sectionItemsCount = sectionItems.Count;
        for (var i = 0; i < sectionItems.Count; i++) DrawSectionBlock(sectionID, i, container, sectionItems);
    }

    public Transform GenerateSectionBase(string sectionID, Transform? Content)
    {
        // Set before UpdateFiltersUI, which compares each tab's index with it.
        lastSection = IndexOfSection(sectionID);
        var container = Content ?? content ?? throw new InvalidOperationException("List screen " + Name + " has no container for its tiles");
        // Tiles are hidden, not destroyed, so drawing can reuse them. Going from 5 items to 3
        // shows the first three tiles again and leaves two hidden for later.
        foreach (var child in container.Children.ToList())
            if (!nonDestroyContentObjects.Contains(child.GameObject)) child.GameObject.SetActive(false);
        sectionLists[sectionID] = new SectionListInfo();
        UpdateFiltersUI();
        return container;
    }

    public void UpdateFiltersUI()
    {
        var hide = generateType == GenerateType.hideSections;
        UpdateFiltersInfo(hide);
        if (!hide) return;
        // With lastSection at -1 no index matches, so every tab gets its deactivation event.
        for (var i = 0; i < sectionsFilters.Count; i++) sectionsFilters[i].UpdateFilter(i == lastSection);
    }

    /// <summary>
    /// Call it with i rising from 0: a new tile is appended at the end, which is position i + s
    /// only if the earlier ones exist.
    /// </summary>
    public void DrawSectionBlock(string sectionID, int i, Transform Content, List<object> sectionItems)
    {
        var s = startContentItemsCount;
        SectionBlock? tile;
        // With 4 children and s = 1 there are 3 tiles: items 0 to 2 take children 1 to 3, and item
        // 3 needs a new one.
        if (i < Content.ChildCount - s)
        {
            var old = Content.GetChild(i + s);
            if (prefabWasChanged)
            {
                // Out of the child list now, so position i + s is free for the new tile at once.
                DetachAndDestroy(old.GameObject);
                tile = NewTile(Content);
                tile.Transform.SetSiblingIndex(i + s);
            }
            else tile = old.GameObject.GetComponent<SectionBlock>()
                ?? throw new InvalidOperationException("Child " + (i + s) + " of " + Content.Name + " is not a tile; check the list's count of fixed children");
        }
        else tile = NewTile(Content);
        tile.GameObject.SetActive(true);
        tile.GenerateUI(sectionItems[i]);
        if (sectionLists.TryGetValue(sectionID, out var list)) list.blocks.Add(tile);
    }

    private SectionBlock NewTile(Transform container)
    {
        if (itemPrefab is null) throw new InvalidOperationException("List screen " + Name + " has no tile template");
        var go = Instantiate(itemPrefab, container, false);
        return go.GetComponent<SectionBlock>() ?? throw new InvalidOperationException("The tile template of " + Name + " has no SectionBlock");
    }

    /// <summary>
    /// Hides the old tiles and raises the start event, fetches the items one step later, then draws
    /// one tile per step. For 3 items it yields 5 times: twice before drawing and once after each
    /// tile.
    /// </summary>
    public IEnumerator GenerateNextInSection(string sectionID, Transform? Content, object? data)
    {
        _ = data;
        var container = GenerateSectionBase(sectionID, Content);
        loadingDataStarted.Invoke();
        yield return null;
        var items = GetSectionItems(sectionID);
        sectionItemsCount = 0;
        yield return null;
        while (sectionItemsCount < items.Count)
        {
            DrawSectionBlock(sectionID, sectionItemsCount, container, items);
            sectionItemsCount++;
            yield return null;
        }
        // Cleared only here, so tiles drawn in later frames are still replaced after a template
        // change.
        prefabWasChanged = false;
        loadingDataFinished.Invoke();
        UpdateSelection();
        TrySortSections();
    }

    public void TrySortSections()
    {
        if (!updateSorting) return;
        foreach (var tab in sectionsFilters.ToList()) SortSection(tab.SectionID);
    }

    /// <summary>
    /// Orders a section's tiles. They go after the container's fixed children (position i +
    /// <see cref="startContentItemsCount"/>), where generation reuses them, so the fixed children stay first.
    /// </summary>
    public void SortSection(string id)
    {
        if (!sectionLists.TryGetValue(id, out var list)) return;
        // Tiles destroyed since they were drawn must go first, as sorting and moving use their
        // members.
        list.blocks.RemoveAll(b => !b.Exists());
        list.blocks.Sort(sectionComparer);
        for (var i = 0; i < list.blocks.Count; i++) list.blocks[i].Transform.SetSiblingIndex(i + startContentItemsCount);
    }

    public void UpdateSectionsFiltersList(string parseData)
    {
        foreach (var tab in sectionsFilters)
        {
            // A tab that rejects the text is logged and the others still get it; the out-of-range
            // exception is an ArgumentException too.
            try { tab.UpdateSection(parseData); }
            catch (ArgumentException e) { Log.Error(e.Message); }
        }
    }
}
