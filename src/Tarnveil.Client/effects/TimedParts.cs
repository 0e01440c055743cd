using System.Numerics;
using Pool;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Switches its direct children on one after another, <see cref="invertal"/> seconds apart, once <see cref="delayTime"/> has run out. Runs once per lifetime.</summary>
public sealed class DelayDad : Component
{
    public float delayTime = 1f;
    public float invertal = 0.1f;
    public SceneObject[] children = [];
    public float timer;
    public int index;

    protected override void OnStart()
    {
        children = new SceneObject[Transform.ChildCount];
        for (var i = 0; i < children.Length; i++)
        {
            children[i] = Transform.GetChild(i).SceneObject;
            children[i].SetActive(false);
        }

        timer = invertal;
    }

    protected override void OnUpdate()
    {
        var dt = Host.Clock.DeltaTime;
        if (delayTime > 0f)
        {
            delayTime -= dt;
            return;
        }

        if (index >= children.Length)
        {
            return;
        }

        if (timer <= 0f)
        {
            if (EngineObject.IsAlive(children[index]))
            {
                children[index].SetActive(true);
            }

            timer = invertal;
            index++;
        }
        else
        {
            timer -= dt;
        }
    }
}

/// <summary>Shows its object once, <see cref="delaytime"/> seconds after it is first switched on.</summary>
public sealed class Delay_lfl : Component
{
    public float delaytime;

    public void Delayop() => SceneObject.SetActive(true);

    protected override void OnStart()
    {
        SceneObject.SetActive(false);
        Schedule(nameof(Delayop), delaytime);
    }

    protected override void OnDestroy() => CancelSchedule();
}

/// <summary>
/// A line renderer as a ribbon that trails its object: each point lags behind the one before it and
/// carries a travelling wave whose amplitude follows <see cref="ac"/> along the ribbon.
/// </summary>
public sealed class trail_test_v2 : Component
{
    public int vertexCount = 5;
    public float trailLength = 5f;
    public float startPhase;
    public float Anispeed = 5f;
    public float ani_offset = 0.5f;
    public Curve? ac;
    public float fallowPosSpeed = 10f;
    public float fallowRoatSpeed = 10f;
    public float ani_fudu = 0.2f;
    public float a;
    public float a_cycle;
    public LineRenderer? lineR;
    public Vector3[] helpers = [];
    public Quaternion[] helpersQ = [];

    protected override void OnStart()
    {
        lineR = GetComponent<LineRenderer>();
        if (lineR is null || vertexCount < 1)
        {
            return;
        }

        helpers = new Vector3[vertexCount + 1];
        helpersQ = new Quaternion[vertexCount + 1];
        lineR.PointCount = vertexCount + 1;
        var step = Transform.Forward * (trailLength / vertexCount);
        for (var i = 0; i <= vertexCount; i++)
        {
            helpers[i] = i == 0 ? Transform.Position : helpers[i - 1] + step;
            helpersQ[i] = Transform.Rotation;
            lineR.SetPoint(i, helpers[i]);
        }

        startPhase %= 360f;
        a = startPhase;
        a_cycle = 11309.733f;
    }

    protected override void OnUpdate()
    {
        if (lineR is null || helpers.Length != vertexCount + 1)
        {
            return;
        }

        var dt = Host.Clock.DeltaTime;
        var step = Transform.Forward * (trailLength / vertexCount);
        for (var i = 0; i <= vertexCount; i++)
        {
            if (i == 0)
            {
                helpers[0] = Transform.Position;
                helpersQ[0] = Transform.Rotation;
            }
            else
            {
                var target = helpers[i - 1] + step;
                helpers[i] = Vector3.Lerp(helpers[i], target, Math.Clamp(dt * 10f * fallowPosSpeed, 0f, 1f));
                helpersQ[i] = Quaternion.Slerp(helpersQ[i], helpersQ[i - 1], Math.Clamp(dt * 10f * fallowRoatSpeed, 0f, 1f));
            }

            a += dt * Anispeed / (i + 2);
            if (a > a_cycle)
            {
                a = 0f;
            }

            // A single-point ribbon has no length to spread the curve over; it takes the curve's start.
            ani_fudu = ac?.Evaluate(vertexCount > 1 ? i / (float)(vertexCount - 1) : 0f) ?? ani_fudu;
            helpers[i] += Vector3.Transform(new Vector3(0f, FloatMath.Sin(a - (ani_offset * i)) * ani_fudu * 0.5f, 0f), helpersQ[i]);
            lineR.SetPoint(i, helpers[i]);
        }
    }
}

/// <summary>Spins a weapon model by class (1 and 3 about its left axis, 2 about its up axis, 100 degrees a second); sets its display angle.</summary>
public sealed class GodWeaponRotate : Component, IDespawnReceiver
{
    public int profession;

    public void SetModelAngle(int pro)
    {
        profession = pro;
        switch (pro)
        {
            case 3:
                Transform.EulerAngles = new Vector3(0f, 0f, -45f);
                break;
            case 1:
                Transform.EulerAngles = new Vector3(0f, 0f, 90f);
                break;
        }
    }

    /// <summary>The weapon goes back to its pool without the spin.</summary>
    public void DeSpwan() => Destroy(this);

    protected override void OnUpdate()
    {
        var degrees = Host.Clock.DeltaTime * 100f;
        switch (profession)
        {
            case 1:
            case 3:
                Transform.Rotate(new Vector3(-degrees, 0f, 0f));
                break;
            case 2:
                Transform.Rotate(new Vector3(0f, degrees, 0f));
                break;
        }
    }
}

/// <summary>Bobs its object up and down about its start height, <see cref="PinLv"/> units a second.</summary>
public sealed class AniTranPosY : Component
{
    public float JuLi = 0.5f;
    public float BianShu = 0.1f;
    public float PinLv = 1f;
    public Vector3 chuShiPos;
    public float zuiDaPosY;
    public float zuiXiaoPosY;
    public bool IsUp;

    protected override void OnStart()
    {
        var random = ShellRandom.Create();
        JuLi += (float)random.NextDouble() * BianShu;
        IsUp = random.NextDouble() < 0.5;
        chuShiPos = Transform.Position;
        zuiDaPosY = chuShiPos.Y + JuLi;
        zuiXiaoPosY = chuShiPos.Y - JuLi;
    }

    protected override void OnUpdate()
    {
        var move = Host.Clock.DeltaTime * PinLv;
        if (IsUp)
        {
            Transform.Translate(new Vector3(0f, -move, 0f));
            if (Transform.Position.Y <= zuiXiaoPosY)
            {
                IsUp = false;
            }
        }
        else
        {
            Transform.Translate(new Vector3(0f, move, 0f));
            if (Transform.Position.Y >= zuiDaPosY)
            {
                IsUp = true;
            }
        }
    }
}

/// <summary>Scrolls one texture of one of its renderer's own materials at a steady rate, after the updates.</summary>
public sealed class uvAnimation02 : Component
{
    public int materialIndex;
    public string textureName = "_MainTex";
    public Vector2 uvAnimationRate = new(1f, 0f);
    public Vector2 uvOffset;
    public Renderer? render;
    public Material[] materials = [];

    protected override void OnStart()
    {
        render = GetComponent<Renderer>();
        materials = render?.Materials ?? [];
    }

    protected override void OnLateUpdate()
    {
        uvOffset += uvAnimationRate * Host.Clock.DeltaTime;
        if (render is { Enabled: true } && materialIndex >= 0 && materialIndex < materials.Length)
        {
            materials[materialIndex].SetTextureOffset(textureName, uvOffset);
        }
    }
}

/// <summary>Sets the main texture's offset from the engine time (an absolute scroll), with repeat or clamp wrapping.</summary>
public sealed class UVmove_tile : Component
{
    public Material? _Material;
    public float m_SpeedU;
    public float m_SpeedV;
    public bool Tile = true;

    protected override void OnStart() => TakeMaterial();

    protected override void OnEnable()
    {
        TakeMaterial();
        if (GetComponent<Renderer>() is not null && _Material?.MainTexture is { } texture)
        {
            texture.WrapMode = Tile ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
        }
    }

    protected override void OnUpdate()
    {
        if (_Material is not null)
        {
            var t = Host.Clock.Time;
            _Material.MainTextureOffset = new Vector2(t * m_SpeedU, t * m_SpeedV);
        }
    }

    private void TakeMaterial()
    {
        if (_Material is null && GetComponent<Renderer>() is { } renderer)
        {
            _Material = renderer.Material;
        }
    }
}

/// <summary>Marker nodes an editor joins with lines; it does nothing while the game runs.</summary>
public sealed class helper_line : Component
{
    public Transform[] helpers = [];
}
