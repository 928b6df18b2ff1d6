namespace Pillion.Engine.Raylib;

/// <summary>
/// The textures bound to the scene shader's units during a run of draws, so a texture is bound only
/// when a unit's texture changes (each rebind costs the software renderer a fresh copy of its
/// sampler state for the next draw). Texture 0 means none.
/// </summary>
internal sealed class TextureUnits
{
    readonly uint[] bound;

    public TextureUnits(int units) => bound = new uint[units];

    /// <summary>Whether <paramref name="texture"/> has to be bound to <paramref name="unit"/> (then noted as bound); false when it already is or is none.</summary>
    public bool Bind(int unit, uint texture)
    {
        if (texture == 0 || bound[unit] == texture) return false;
        bound[unit] = texture;
        return true;
    }

    /// <summary>Whether anything is bound to <paramref name="unit"/>.</summary>
    public bool IsBound(int unit) => bound[unit] != 0;

    /// <summary>Forgets every binding (at the start of a run of draws: other drawing may have changed them).</summary>
    public void Clear() => Array.Clear(bound);
}
