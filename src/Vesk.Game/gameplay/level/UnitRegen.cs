using System.Globalization;
using System.Numerics;
using Vesk.Engine;

/// <summary>
/// A spawner zone: while the living user unit stands in it, it makes an enemy each time more than
/// <c>regenTime</c> seconds of game time have gathered, <c>unitCount</c> + 1 in all, then switches itself off.
/// The seconds gathered are kept while the user is away.
/// </summary>
public class UnitRegen : ScriptBehaviour
{
    public const int SpawnSound = 79;
    public const string UserUnitTag = "UserUnit";

    public RegenInfo regenInfo;
    public bool isActive;
    public float currentTime;
    public int regenCount;
    public GameMapLoader? mapLoader;

    GameObject? _user;

    public void OnPlay() => isActive = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag(UserUnitTag)) return;
        _user = other.gameObject;
        isActive = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.gameObject.CompareTag(UserUnitTag)) return;
        isActive = false;
        _user = null;
    }

    protected override void Update()
    {
        if (!isActive) return;
        // A user unit that died or was switched off inside has left the zone.
        if (_user != null && (!_user.activeInHierarchy || _user.GetComponent<UnitLife>() is { isdead: true }))
        {
            isActive = false;
            _user = null;
            return;
        }
        currentTime += GameTime.Instance.GetDeltaTime();
        if (currentTime <= regenInfo.regenTime) return;
        Spawn();
        currentTime = 0f;
        regenCount++;
        if (regenCount > regenInfo.unitCount) gameObject.SetActive(false);
    }

    void Spawn()
    {
        GameSoundMgr.Instance.PlaySound(SpawnSound);
        var name = "Bugs_" + regenInfo.unitId.ToString(CultureInfo.InvariantCulture);
        var unit = mapLoader?.UnitLoad(name, false, false, false, transform.position + new Vector3(0, 10, 0), Quaternion.Identity, Vector3.Zero);
        if (unit == null)
        {
            Log.Error("Regen unit null: " + Name);
            return;
        }
        unit.Layer = UnitLayers.ENEMY_UNIT_LAYER;
        Log.Info("Unit Create" + name);
    }
}
