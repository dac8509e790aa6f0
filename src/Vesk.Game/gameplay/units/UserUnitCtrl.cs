/*
 * Turns the two sticks' input into the hero's walk, facing, animator state and bomb marks once per
 * frame. LGameJoystick updates earlier in the frame, so Update copies fresh input into moveVector
 * and rotateValue; it walks first, then Aim picks the facing and animator key, then buffs and bomb
 * marks follow, the marks relying on the facing Aim has just set. The attack stick also writes
 * readyBigBoom directly and calls BigBoomShot when the finger lifts. InitBigBoomItem has to run
 * after the unit's stats are filled, since it takes the bomb distance from them.
 */
using System.Numerics;
using Vesk.Engine;
using static InGameEnum;

/// <summary>
/// The hero's controller: the move stick walks it over the walkable tiles (engine frame time), the attack stick turns
/// it and, past half its travel with charge in the head gauge, sets the attack state that runs its weapon. It also
/// runs the timed buffs, shows the bomb marks and leaves move dust.
/// </summary>
public class UserUnitCtrl : ScriptBehaviour
{
    /// <summary>
    /// Stick length that must be exceeded, not just reached: at exactly 0.5 the hero does not aim
    /// and no bomb is thrown.
    /// </summary>
    public const float AimThreshold = 0.5f;
    public const int GaugeEmptySound = 81;
    public const int BombThrowSound = 76;

    public LGameJoystick? moveJoystick, attackJoystick;
    public Vector3 moveVector;
    public Vector3 rotateValue;
    public bool isAgoMove;
    public TileMap? tileMap;
    public int state;
    public float curMoveEffTime;
    public float spawnMoveEffTime = 1f;
    public List<StatIItemProcess> items = new();
    public float poucsDistanceFromUnit = 100f;
    public GameObject? pocusEff, readyBigBoomEff;
    public GameObject? SuperStateEff;
    /// <summary>
    /// The last aim past the threshold, kept after the stick returns. It is raw stick input, so an
    /// aim leaves it longer than 0.5 but not normalised.
    /// </summary>
    public Vector3 attackfoward;
    public bool readyBigBoom;
    public bool isSuperState;
    public bool agoCollisionValue;

    Animator? _animator;
    UnitStat? _stat;
    GameUserHeadUiInfo? _head;
    BigBoomWeapon? _bomb;
    UnitWeapon? _weapon;

    Animator? Anim => _animator ??= GetComponent<Animator>();

    protected override void OnEnable()
    {
        attackfoward = transform.forward;
        pocusEff?.SetActive(false);
        readyBigBoomEff?.SetActive(false);
        readyBigBoom = false;
        if (items.Count == 0) return;
        // ReturnValue must not add to or remove from items, or this foreach throws.
        foreach (var item in items)
        {
            item.ReturnValue();
            item.isEnd = true;
        }
        items.Clear();
        BuffRow?.UpdateList();
    }

    UiUserBuffList? BuffRow => (_head ??= GetComponent<GameUserHeadUiInfo>())?.BuffInfo;

    public void InitBigBoomItem()
    {
        var effects = LevelGame.Instance?.effectCellLoader;
        pocusEff = effects?.GetBigBoomPocusEffect();
        readyBigBoomEff = effects?.GetBigBoomReadyEffect();
        pocusEff?.SetActive(false);
        readyBigBoomEff?.SetActive(false);
        // The stat holds a squared distance, so a table range of 100 is stored as 10000 and comes
        // back here as 100 world units.
        if (GetComponent<UnitStat>() is { } stat) poucsDistanceFromUnit = MathF.Sqrt(stat.attackStartSqrDis);
    }

    /// <summary>
    /// The stick calls this before the hero's Update on the frame the finger lifts, so rotateValue
    /// still holds the previous frame's aim. With the stick drawn back to half travel or less
    /// nothing is thrown, and the caller clears readyBigBoom either way, which lets the player
    /// cancel.
    /// </summary>
    public void BigBoomShot()
    {
        if (rotateValue.Length() <= AimThreshold) return;
        GameSoundMgr.Instance.PlaySound(BombThrowSound);
        (_bomb ??= GetComponent<BigBoomWeapon>())?.Shot();
    }

    public void SetUnitState(UNIT_STATE_KEY key)
    {
        if (Anim is not { } animator || animator.GetInteger(UnitAnimator.KeyState) == (int)key) return;
        animator.SetInteger(UnitAnimator.KeyState, (int)key);
    }

    /// <summary>True when the direction from a tile's centre to the unit, height dropped, points more sideways than along z.</summary>
    public static bool IsCheckCollisionDirection(Vector3 TileCenterPos, Vector3 unitPos)
    {
        var d = Vec3.Normalize(new Vector3(unitPos.X - TileCenterPos.X, 0f, unitPos.Z - TileCenterPos.Z));
        var dot = Vector3.Dot(d, Vector3.UnitZ);
        // The bounds lie just past cos 45° (0.7071), so an exact diagonal counts as sideways. An
        // offset of (4, 3) in x and z gives 0.6 and true; (3, 4) gives 0.8 and false.
        return dot >= -0.7084f && dot < 0.7084f;
    }

    public const int BombPickSound = 71;

    /// <summary>A picked item by its type: a bomb, the support item, or a timed buff.</summary>
    public void AddItem(int id)
    {
        switch ((ITEM_TYPE)BugsTableFactory.Instance.itemTable.GetData(id).itemType)
        {
            case ITEM_TYPE.NEWCLEAR:
                GetComponent<UnitInven>()?.AddBoomIte();
                GameSoundMgr.Instance.PlaySound(BombPickSound);
                break;
            case ITEM_TYPE.HELP_UNIT:
                GetComponent<UnitInven>()?.SetSupportItem(id);
                break;
            default:
                // Made before it joins the list, so it finds the buffs of its type already running.
                var buff = new StatIItemProcess(id, this);
                items.Add(buff);
                BuffRow?.UpdateList();
                break;
        }
    }

    public void OnSuperState()
    {
        // The aura is made on first use, then only switched on and off. The state is set even when
        // no aura could be made.
        SuperStateEff ??= MakeSuperAura();
        SuperStateEff?.SetActive(true);
        isSuperState = true;
    }

    GameObject? MakeSuperAura()
    {
        var aura = LevelGame.Instance?.effectCellLoader.GetSuperStateEff();
        if (aura == null) return null;
        aura.transform.SetParent(transform);
        aura.transform.localPosition = Vector3.Zero;
        return aura;
    }

    public void OffSuperState()
    {
        if (SuperStateEff != null && SuperStateEff.Alive()) SuperStateEff.SetActive(false);
        isSuperState = false;
    }

    /// <summary>Whether the cell under a world point may be walked; the map's edge and everything past it may not.</summary>
    public static bool Walkable(TileMap? map, float x, float z)
    {
        // Without map flags or a positive tile size nothing blocks the hero.
        if (map?.tileInfo is not { } flags || map.tileSize <= 0) return true;
        // Floor, not a bare cast: with tiles of 40, x = -1 must give cell -1 and be refused, where
        // truncation would give cell 0.
        var cx = (int)MathF.Floor(x / map.tileSize);
        var cz = (int)MathF.Floor(z / map.tileSize);
        if (cx < 0 || cz < 0 || cx >= map.size_x || cz >= map.size_z) return false;
        // Cells are stored row by row along x: with size_x 10, cell (3, 2) is index 23.
        var index = cx + cz * map.size_x;
        return index < flags.Length && flags[index];
    }

    protected override void Update()
    {
        var animator = Anim;
        var keyAtStart = animator?.GetInteger(UnitAnimator.KeyState) ?? 0;
        // A hit recovery suspends the whole update, so buffs and bomb marks also stand still until
        // the key changes.
        if (keyAtStart == (int)UNIT_STATE_KEY.PUSH_OUT) return;
        _stat ??= GetComponent<UnitStat>();
        var heroId = PlayHandOff.gameUnitid;
        var sound = GameSoundMgr.Instance;
        var moved = false;
        moveVector = new Vector3(moveJoystick?.Horizontal ?? 0f, 0f, moveJoystick?.Vertical ?? 0f);
        if (moveVector != Vector3.Zero)
        {
            MoveDust();
            // The stick's length scales the speed: at unitSpeed 50, half travel over 0.02 s moves
            // 0.5 units.
            var step = moveVector * ((_stat?.unitSpeed ?? 0f) * Time.deltaTime);
            var p = transform.position;
            // Each axis is tested alone from the present position, so a hero pushing diagonally
            // into a wall slides along it instead of stopping.
            var xFree = Walkable(tileMap, p.X + step.X, p.Z);
            var zFree = Walkable(tileMap, p.X, p.Z + step.Z);
            if (!xFree) step.X = 0f;
            if (!zFree) step.Z = 0f;
            if (xFree || zFree)
            {
                transform.Translate(step, Space.World);
                sound.PlayUserUnitMoveSound(heroId);
                moved = true;
            }
            // Set only after MoveDust, which reads the previous frame's value to recognise the
            // first step of a walk.
            isAgoMove = true;
        }
        else
        {
            isAgoMove = false;
            sound.StopUserUnitMoveSound(heroId);
        }
        Aim(moved, keyAtStart);
        UpdateBuffs();
        UpdateBombMarks();
    }

    void MoveDust()
    {
        if (!isAgoMove)
        {
            curMoveEffTime = 0f;
            PlaceDust();
            return;
        }
        curMoveEffTime += GameTime.Instance.GetDeltaTime();
        if (curMoveEffTime <= spawnMoveEffTime) return;
        curMoveEffTime = 0f;
        PlaceDust();
    }

    void PlaceDust()
    {
        var dust = LevelGame.Instance?.effectCellLoader.GetUserUnitMoveEffect();
        if (dust == null) return;
        var p = transform.position;
        dust.transform.position = new Vector3(p.X, 0f, p.Z);
    }

    void Face(Vector3 direction)
    {
        if (direction.LengthSquared() > 0f) transform.rotation = Quat.LookRotation(direction);
    }

    void Aim(bool moved, int keyAtStart)
    {
        rotateValue = new Vector3(attackJoystick?.Horizontal ?? 0f, 0f, attackJoystick?.Vertical ?? 0f);
        // RUN needs a real displacement, so a hero blocked on both axes stands idle while the
        // stick is still held.
        var key = moved ? UNIT_STATE_KEY.RUN : UNIT_STATE_KEY.IDLE;
        _head ??= GetComponent<GameUserHeadUiInfo>();
        if (rotateValue.Length() > AimThreshold)
        {
            attackfoward = rotateValue;
            Face(rotateValue);
            if (!readyBigBoom && _head != null && _head.chargingLate > 0.01f)
            {
                _head.isUsing = true;
                key = moveVector != Vector3.Zero ? UNIT_STATE_KEY.RUN_ATTACK : UNIT_STATE_KEY.ATTACK;
            }
            else
            {
                GameSoundMgr.Instance.PlaySound(GaugeEmptySound);
            }
        }
        else
        {
            if (_head != null) _head.isUsing = false;
            if (moveVector != Vector3.Zero) Face(moveVector);
        }
        if ((int)key != keyAtStart) SetUnitState(key);
    }

    void UpdateBuffs()
    {
        if (items.Count == 0) return;
        // An index loop tolerates a buff that joins the list during the pass; ended ones are
        // removed afterwards, with one refresh of the row however many ended.
        for (var i = 0; i < items.Count; i++) items[i].Update();
        if (items.RemoveAll(IsOver) > 0) BuffRow?.UpdateList();
    }

    /// <summary>
    /// Held in a field so that the per-frame RemoveAll does not create a delegate.
    /// </summary>
    static readonly Predicate<StatIItemProcess> IsOver = b => b.isEnd;

    void UpdateBombMarks()
    {
        var aiming = readyBigBoom && rotateValue.Length() > AimThreshold;
        if (pocusEff != null)
        {
            if (pocusEff.activeSelf != aiming) pocusEff.SetActive(aiming);
            if (aiming) pocusEff.transform.position = transform.position + transform.forward * poucsDistanceFromUnit;
        }
        if (readyBigBoomEff != null)
        {
            if (readyBigBoomEff.activeSelf != readyBigBoom) readyBigBoomEff.SetActive(readyBigBoom);
            if (readyBigBoom)
            {
                _weapon ??= GetComponent<UnitWeapon>();
                // Falls back from the weapon's fire point to the named child, then to the unit's
                // own position.
                var point = _weapon?.firePos ?? transform.Find(UnitWeapon.ShotPointName);
                readyBigBoomEff.transform.position = point != null ? point.position : transform.position;
            }
        }
    }
}
