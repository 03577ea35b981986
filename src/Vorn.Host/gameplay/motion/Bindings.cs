using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
[assembly: LuaBind(typeof(GoUtil), "New", "SetTransformPosition3", "SetTransformFrowardNotNormalize", "SetTransformEulerAngles", "SetTransformLocalEulerAngles", "SetTransformLocalPosition3", "SetTransformLocalRotation", "SetTransformLocalScale", "SetTransformLocalPosScale", "GetSpaceCellParam", "ControlVecStep", "ForwardAttacker", "AimAt", "SetFlyTransform", "ShakeSimple", "StartRadialBlur", "EndRadialBlur", "ForceEndRadialBlur", "AddBlockRigid", "InitBodyConstraints", "RayCastGridCapsule", "CapsuleControllerMove", "CapsuleControllerMoveLocal", "IsFaceTo", "WorldToGuiPoint", "CopyComponent", "TransformWithCamera", "SetEffectTransform", "SetEffectRot")]
[assembly: LuaBind(typeof(ObjectSwing), "SetArchObject", "SetEnableYOff", "RotateRange", "RotPeriod", "YRange", "OffPeriod")]
