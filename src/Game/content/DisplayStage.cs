using System.Numerics;
using Data.Beans;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// The render layers of the display stages: a truck shown in a window lives on its own layer, drawn only by the
/// stage's camera and touching only its own turntable.
/// </summary>
public static class ModelLayers
{
    public const string UIModel = "UIModel";
    public const string ShopModel = "ShopModel";

    // Free layer slots: the engine names 0-5, the coin pusher 8 and 9.
    private const int UIModelIndex = 10;
    private const int ShopModelIndex = 11;

    /// <summary>Names the two layers and keeps them out of every other layer's collisions; safe to call again.</summary>
    public static void Ensure()
    {
        if (LayerMask.NameToLayer(UIModel) == UIModelIndex && LayerMask.NameToLayer(ShopModel) == ShopModelIndex
            && Physics.GetIgnoreLayerCollision(UIModelIndex, 0))
        {
            return;
        }

        LayerMask.Define(UIModelIndex, UIModel);
        LayerMask.Define(ShopModelIndex, ShopModel);
        for (int other = 0; other < 32; other++)
        {
            if (other != UIModelIndex)
            {
                Physics.IgnoreLayerCollision(UIModelIndex, other);
            }

            if (other != ShopModelIndex)
            {
                Physics.IgnoreLayerCollision(ShopModelIndex, other);
            }
        }
    }

    /// <summary>The mask of both display layers (cameras of the level leave them out).</summary>
    public static int Mask
    {
        get
        {
            Ensure();
            return LayerMask.GetMask(UIModel, ShopModel);
        }
    }
}

/// <summary>
/// A stage for a truck shown inside a window: a turntable ("carRoot", turned by <see cref="ModelRotate"/>) on a
/// disc, and a camera ("Camera") that draws only the stage's layer into a square render texture shown by a UI
/// loader. It is made once, on first show, kept for the run and only active while its window shows.
/// </summary>
public sealed class DisplayStage
{
    public const string SkinView = "skinView";
    public const string ShopView = "shopView";

    // Render target
    public const int TextureSize = 1200;

    // Turntable: turns this fast once the truck has settled.
    private const float TurnSpeed = 28f;
    private const float TurnDelay = 2f;

    // The truck is let go a little above the disc and falls onto it.
    private static readonly Vector3 DropVelocity = new(0f, -12f, 0f);
    private const float DropHeight = 0.4f;

    // Camera: above and in front of the turntable, looking at the middle of a truck.
    private static readonly Vector3 CameraPosition = new(0f, 5.2f, 15f);
    private static readonly Vector3 LookAt = new(0f, 1.7f, 0f);
    private const float FieldOfView = 30f;

    private readonly string _resource;
    private readonly string _layer;
    private readonly Vector3 _localPosition;

    public DisplayStage(string resource, string layer, Vector3 localPosition)
    {
        _resource = resource;
        _layer = layer;
        _localPosition = localPosition;
    }

    /// <summary>The stage, once made.</summary>
    public GameObject? sceneObj { get; private set; }

    /// <summary>The turntable the truck stands on.</summary>
    public Transform? carRoot { get; private set; }

    public RenderTexture? renderTexture { get; private set; }

    /// <summary>The truck on the turntable, or null.</summary>
    public Car? car { get; private set; }

    /// <summary>True while the stage draws.</summary>
    public bool IsActive => sceneObj is not null && sceneObj && sceneObj.ActiveSelf;

    /// <summary>Makes the stage on first use (else activates it) and shows its picture in <paramref name="loader"/>.</summary>
    public void Show(GLoader? loader)
    {
        if (sceneObj is not null && sceneObj)
        {
            sceneObj.SetActive(true);
        }
        else if (!Build())
        {
            return;
        }

        if (loader is not null && renderTexture is not null && !ReferenceEquals(loader.Texture?.Native, renderTexture))
        {
            loader.Texture = new NTexture(renderTexture, TextureSize, TextureSize);
        }
    }

    /// <summary>Stops drawing (the stage stays for the next show).</summary>
    public void Hide()
    {
        if (sceneObj is not null && sceneObj)
        {
            sceneObj.SetActive(false);
        }
    }

    /// <summary>
    /// Puts the model of <paramref name="cfg"/> on the turntable in display mode, replacing what was there; null
    /// when the row is missing or has no model.
    /// </summary>
    public Car? ShowCar(t_carBean? cfg)
    {
        if (cfg is null || carRoot is null)
        {
            return null;
        }

        if (carRoot.GetComponent<ModelRotate>() is { } turn)
        {
            turn.delayTime = TurnDelay;
        }

        ClearCar();
        ModelLayers.Ensure();
        GameObject? model = ResHelper.InstantiateResourcesModel("Car/" + cfg.model);
        if (model is null)
        {
            Log.Warning("display stage: no model Car/" + cfg.model);
            return null;
        }

        Car? shown = model.GetComponent<Car>();
        shown?.SetUIMode();
        model.SetLayer(_layer, true);
        model.Transform.SetParent(carRoot, false);
        model.Transform.LocalPosition = new Vector3(0f, DropHeight, 0f);
        model.Transform.LocalRotation = Quaternion.Identity;
        PhysicsBridge.SetVelocity(model, DropVelocity);
        car = shown;
        return shown;
    }

    /// <summary>Takes the truck off the turntable.</summary>
    public void ClearCar()
    {
        car = null;
        if (carRoot is null)
        {
            return;
        }

        for (int i = carRoot.ChildCount - 1; i >= 0; i--)
        {
            Transform child = carRoot.GetChild(i);
            child.SetParent(null, false);
            EngineObject.DestroyImmediate(child.GameObject);
        }
    }

    private bool Build()
    {
        ModelLayers.Ensure();
        GameObject? stage = ResHelper.InstantiateResourcesModel(_resource);
        if (stage is null)
        {
            Log.Error("display stage missing: " + _resource);
            return false;
        }

        stage.Name = _resource;
        carRoot = stage.Transform.Find("carRoot");
        stage.Transform.LocalPosition = _localPosition;
        stage.SetLayer(_layer, true);
        renderTexture = new RenderTexture(TextureSize, TextureSize, _resource);
        if (stage.Transform.Find("Camera")?.GetComponent<Camera>() is { } cam)
        {
            cam.TargetTexture = renderTexture;
            cam.CullingMask = LayerMask.GetMask(_layer);
        }

        sceneObj = stage;
        return true;
    }

    /// <summary>Registers the two stage models (and the new-truck effect shown with them) with the resource loader.</summary>
    public static void RegisterAll()
    {
        WinCarEffect.Register();
        foreach (string name in (string[])[SkinView, ShopView])
        {
            string n = name;
            if (!Resources.HasPrefab(n))
            {
                Resources.RegisterPrefab(n, () => BuildStage(n));
            }
        }
    }

    /// <summary>The stage model: a disc with the turntable at its centre, and the camera looking at it.</summary>
    public static GameObject BuildStage(string name)
    {
        var root = new GameObject(name);
        Color top = name == ShopView ? Color.FromBytes(196, 134, 72) : Color.FromBytes(66, 116, 196);
        Color rim = name == ShopView ? Color.FromBytes(140, 86, 36) : Color.FromBytes(34, 70, 132);
        var mb = new MeshBuilder();
        mb.AddCylinder(new Vector3(0f, -0.25f, 0f), 4.6f, 0.5f, rim, top, 40);
        mb.AddCylinder(new Vector3(0f, -0.7f, 0f), 5f, 0.4f, rim * 0.8f, rim, 40);
        RoadPrefabs.AddMesh(root.Transform, "disc", mb.ToMesh(name + "_disc"), new Material(Color.White, name + "_disc"));
        BoxCollider floor = root.AddComponent<BoxCollider>();
        floor.Size = new Vector3(12f, 1f, 12f);
        floor.Center = new Vector3(0f, -0.5f, 0f);

        var carRoot = new GameObject("carRoot");
        carRoot.Transform.SetParent(root.Transform, false);
        ModelRotate turn = carRoot.AddComponent<ModelRotate>();
        turn.axies = Vector3.UnitY;
        turn.speed = TurnSpeed;

        var camObj = new GameObject("Camera");
        camObj.Transform.SetParent(root.Transform, false);
        camObj.Transform.LocalPosition = CameraPosition;
        camObj.Transform.LocalRotation = LookRotation(LookAt - CameraPosition);
        Camera cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 60f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Clear;
        return root;
    }

    private static Quaternion LookRotation(Vector3 forward) => MathUtil.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
}
