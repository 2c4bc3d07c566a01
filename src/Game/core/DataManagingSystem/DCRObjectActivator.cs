/*
 * Filters published floats by one comparison and passes those that hold to the inherited
 * DataUpdated, which restarts the pulse timer and raises onDataUpdate after a quiet time.
 */
namespace DataManagingSystem;

/// <summary>Takes the floats that meet its condition; its pulse drives the bound objects.</summary>
public class DCRObjectActivator : PulsingResiever
{
    public enum ObjectCondition
    {
        less = 0,
        more = 1,
        equal = 2,
        moreAndEqual = 3,
        lessAndEqual = 4,
    }

    public float condition = 1f;
    public ObjectCondition conditionType;

    public override void DataChanged(float SingleData)
    {
        // Negative values are dropped before the comparison: less with condition 1 accepts 0.5 but
        // not -0.5.
        if (SingleData < 0f) return;
        var holds = conditionType switch
        {
            ObjectCondition.less => SingleData < condition,
            ObjectCondition.more => SingleData > condition,
            ObjectCondition.equal => SingleData == condition,
            ObjectCondition.moreAndEqual => SingleData >= condition,
            ObjectCondition.lessAndEqual => SingleData <= condition,
            _ => false,
        };
        if (holds) DataUpdated();
    }
}
