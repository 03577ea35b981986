using System.Numerics;
using System.Runtime.CompilerServices;
using Vorn.Engine;
using Vorn.Skeleton.Engine;

namespace StoryMap;

/// <summary>
/// The story map's components in object templates, so that a map is content: a template names the
/// camera, the boxes and the layers' camera by their paths from the template's root.
/// </summary>
internal static class StoryMapTemplates
{
    // Templates are read by the content build and by bundle loads, both after this assembly loads.
#pragma warning disable CA2255 // the reader must know the types before any template is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ObjectTemplateComponents.Register(nameof(StoryMapCamera), StoryMapCameraTemplate.Read);
        ObjectTemplateComponents.Register(nameof(StoryMapLayer), StoryMapLayerTemplate.Read);
        ObjectTemplateComponents.Register(nameof(StoryMapRole), StoryMapRoleTemplate.Read);
        ObjectTemplateComponents.Register(nameof(StoryMapWalker), StoryMapWalkerTemplate.Read);
    }
}

/// <summary>"constraintBox": the path of the object with the map's BoxCollider2D; "target": the followed object's, "" for none.</summary>
internal sealed record StoryMapCameraTemplate(string? Target, string ConstraintBox, float BaseCameraDistance, Vector3 CameraEuler, float FinalAngle, float FollowSmoothTime) : NamingComponentTemplate
{
    public static StoryMapCameraTemplate Read(TemplateFields f)
    {
        f.RequireKnownKeys("target", "constraintBox", "baseCameraDistance", "cameraEuler", "finalAngle", "followSmoothTime");
        var target = f.String("target", "");
        return new StoryMapCameraTemplate(target.Length == 0 ? null : target, f.String("constraintBox", ""),
            f.Float("baseCameraDistance", 0), f.Vector3("cameraEuler", Vector3.Zero), f.Float("finalAngle", 90), f.Float("followSmoothTime", 0.125f));
    }

    protected override void AddTo(GameObject target, GameObject root)
    {
        var camera = target.AddComponent<StoryMapCamera>();
        camera.BaseCameraDistance = BaseCameraDistance;
        camera.CameraEuler = CameraEuler;
        camera.FinalAngle = FinalAngle;
        camera.FollowSmoothTime = FollowSmoothTime;
        camera.ConstraintBox = FindComponent<BoxCollider2D>(root, ConstraintBox, "StoryMapCamera constraintBox");
        if (Target is not null)
            camera.Target = FindObject(root, Target, "StoryMapCamera target")?.Transform;
    }
}

/// <summary>"layer": Ground, Object, FlyObject, Weather or Player; "camera": the path of the map camera's object.</summary>
internal sealed record StoryMapLayerTemplate(StoryMapLayer.LayerDefine Layer, string Camera) : NamingComponentTemplate
{
    public static StoryMapLayerTemplate Read(TemplateFields f)
    {
        f.RequireKnownKeys("layer", "camera");
        var name = f.String("layer", nameof(StoryMapLayer.LayerDefine.Object));
        if (!Enum.TryParse<StoryMapLayer.LayerDefine>(name, ignoreCase: false, out var layer) || !Enum.IsDefined(layer) || char.IsDigit(name[0]))
            throw f.Error("layer \"" + name + "\" must be one of " + string.Join(", ", Enum.GetNames<StoryMapLayer.LayerDefine>()));
        return new StoryMapLayerTemplate(layer, f.String("camera", ""));
    }

    protected override void AddTo(GameObject target, GameObject root)
    {
        var layer = target.AddComponent<StoryMapLayer>();
        layer.Layer = Layer;
        layer.Camera = FindComponent<Camera>(root, Camera, "StoryMapLayer camera");
    }
}

/// <summary>"camera": the path of the StoryMapCamera's object; "areas": the paths of the areas' BoxCollider2D objects, in priority order.</summary>
internal sealed record StoryMapRoleTemplate(string Camera, float Speed, IReadOnlyList<string> Areas) : NamingComponentTemplate
{
    public static StoryMapRoleTemplate Read(TemplateFields f)
    {
        f.RequireKnownKeys("camera", "speed", "areas");
        var speed = f.Float("speed", 5);
        if (speed <= 0)
            throw f.Error("speed " + speed + " must be above 0");
        return new StoryMapRoleTemplate(f.String("camera", ""), speed, f.Strings("areas"));
    }

    protected override void AddTo(GameObject target, GameObject root)
    {
        var role = target.AddComponent<StoryMapRole>();
        role.Camera = FindObject(root, Camera, "StoryMapRole camera");
        role.Speed = Speed;
        foreach (var path in Areas)
        {
            if (FindComponent<BoxCollider2D>(root, path, "StoryMapRole area") is { } box)
                role.AreaBoxList.Add(box);
        }
    }
}

/// <summary>
/// "skeleton": the key of a skeleton asset (its full asset path); "idle", "walk": its animations;
/// "scale": local units per skeleton unit. The skeleton may lie in another bundle: the streaming
/// system loads the bundles a bundle depends on first (its "deps" in content.json), so the one
/// holding the key is loaded when the copy is made.
/// </summary>
internal sealed record StoryMapWalkerTemplate(string Skeleton, string Idle, string Walk, float Scale) : NamingComponentTemplate
{
    public static StoryMapWalkerTemplate Read(TemplateFields f)
    {
        f.RequireKnownKeys("skeleton", "idle", "walk", "scale");
        var skeleton = f.String("skeleton", "");
        if (skeleton.Length == 0)
            throw f.Error("skeleton must name a skeleton asset by its key, such as \"assets/res/characters/walker.skel.json\"");
        var scale = f.Float("scale", 0.01f);
        if (scale <= 0)
            throw f.Error("scale " + scale + " must be above 0");
        return new StoryMapWalkerTemplate(skeleton.ToLowerInvariant(), f.String("idle", "idle"), f.String("walk", "walk"), scale);
    }

    protected override void AddTo(GameObject target, GameObject root)
    {
        var skeleton = target.AddComponent<SkeletonAnimationComponent>();
        skeleton.AnimationName = Idle;
        skeleton.Loop = true;
        skeleton.Scale = Scale;
        if (FindBundle() is { } bundle)
            skeleton.SkeletonDataAsset = SkeletonDataAsset.Load(bundle, Skeleton);
        else
            EngineLog.Error("Object template " + root.Name + ": StoryMapWalker names the skeleton '" + Skeleton
                + "', which no loaded bundle holds; the character shows nothing. List the skeleton's bundle in the deps of the template's bundle in content.json.");
        var walker = target.AddComponent<StoryMapWalker>();
        walker.Skeleton = skeleton;
        walker.IdleAnimation = Idle;
        walker.WalkAnimation = Walk;
    }

    private AssetBundle? FindBundle()
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.Contains(Skeleton))
                return bundle;
        }
        return null;
    }
}
