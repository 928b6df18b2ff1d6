using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>The scene's draws bind a texture only when a unit's texture changes.</summary>
public sealed class TextureUnitsTests
{
    /// <summary>A run of draws as (unit, texture) pairs; which of them bind.</summary>
    [Theory]
    [InlineData("0:5 4:9 0:5 4:9 0:5", "0:5 4:9")]            // the same surface and shadow map: bound once
    [InlineData("0:5 4:9 0:6 4:9 0:5", "0:5 4:9 0:6 0:5")]    // only the changed surface texture is bound again
    [InlineData("0:5 4:0 4:0", "0:5")]                         // no shadow map: nothing bound on its unit
    [InlineData("0:5 4:5", "0:5 4:5")]                         // units are kept apart
    public void Binds_Only_What_Changed(string draws, string binds)
    {
        var units = new TextureUnits(8);
        var bound = new List<string>();
        foreach (var d in draws.Split(' '))
        {
            var p = d.Split(':');
            if (units.Bind(int.Parse(p[0]), uint.Parse(p[1]))) bound.Add(d);
        }
        Assert.Equal(binds, string.Join(' ', bound));
    }

    [Fact]
    public void After_Clear_Every_Unit_Is_Bound_Again()
    {
        var units = new TextureUnits(8);
        Assert.True(units.Bind(0, 5));
        Assert.True(units.Bind(4, 9));
        units.Clear();
        Assert.False(units.IsBound(4));
        Assert.True(units.Bind(0, 5));
        Assert.True(units.Bind(4, 9));
        Assert.True(units.IsBound(4));
    }
}
