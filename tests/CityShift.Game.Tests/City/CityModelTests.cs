/*
 * Checks that CityModel.For returns one shared model while a layout's content is unchanged, and a
 * new one after it changes.
 */
using CityShift.Game.City;

namespace CityShift.Game.Tests.City;

public sealed class CityModelTests
{
    [Fact]
    public void Model_IsSharedByLoadsOfOneLayout_AndMadeAgainWhenTheLayoutChanges()
    {
        var layout = new CityLayout
        {
            Columns = 2,
            Rows = 1,
            Landmarks = new[] { new CityLayout.Landmark { Name = "Hospital", Column = 0, Row = 0 } },
        };

        var first = CityModel.For(layout);
        var again = CityModel.For(layout);
        // The same layout object is changed in place, so a lookup by reference alone would wrongly
        // return the old model.
        layout.Landmarks[0].Column = 1;
        var moved = CityModel.For(layout);

        Assert.Same(first, again);
        Assert.NotSame(first, moved);
        Assert.Equal(new CityGeometry(layout).Pieces, moved.Geometry.Pieces);
        Assert.NotEqual(first.Geometry.Pieces, moved.Geometry.Pieces);
    }
}
