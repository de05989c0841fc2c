/*
 * Switches a traveller's material on entry and back on exit. Enter and Exit swap on each handled
 * event, so once one "Person" is in, further entries are ignored until an exit is handled.
 */
using Kiln;
using Kiln.Physics;

namespace Tarn.Gameplay;

/// <summary>The body scanner's trigger: gives a traveller tagged "Person" the scanner look while inside.</summary>
public sealed class BodyScanner : Component, ITriggerHandler
{
    public bool Enter = true;
    public bool Exit;

    public void OnTriggerEntered(CollisionShape other)
    {
        if (other.Tag != "Person" || !Enter) return;
        Enter = false;
        Exit = true;
        // The flags have already swapped, even for a traveller without a MaterialController.
        other.Object.GetComponent<MaterialController>()?.SetScannerMaterial();
    }

    public void OnTriggerExited(CollisionShape other)
    {
        if (other.Tag != "Person" || !Exit) return;
        Enter = true;
        Exit = false;
        other.Object.GetComponent<MaterialController>()?.SetOriginalMaterial();
    }
}
