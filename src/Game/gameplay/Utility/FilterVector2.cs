/*
 * Limits each component by its own Filter; inactive ones pass it through.
 */
using System.Numerics;

namespace Utility;

public class FilterVector2
{
    public Filter x = new();
    public Filter y = new();

    public Vector2 FilterData(Vector2 data) => new(x.FilterData(data.X), y.FilterData(data.Y));
}
