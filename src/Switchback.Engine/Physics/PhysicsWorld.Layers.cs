/*
 * Keeps a 32-bit mask per layer in which a set bit names a layer it does not collide with. Changes
 * go into both layers' masks, so a lookup may start from either one: ignoring 3 and 5 sets bit 5
 * in mask 3 and bit 3 in mask 5.
 */
namespace Switchback.Engine.Physics;

public sealed partial class PhysicsWorld
{
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _ignoreLayers[layer1] |= 1u << layer2;
            _ignoreLayers[layer2] |= 1u << layer1;
        }
        else
        {
            _ignoreLayers[layer1] &= ~(1u << layer2);
            _ignoreLayers[layer2] &= ~(1u << layer1);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_ignoreLayers[layer1] & (1u << layer2)) != 0;
    }

    internal bool Ignores(int layer1, int layer2) => (_ignoreLayers[layer1] & (1u << layer2)) != 0;

    /// <summary>
    /// A shift by 32 wraps to a shift by 0, so an unchecked layer could alter another layer's bit.
    /// </summary>
    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "Layers run from 0 to 31.");
        }
    }
}
