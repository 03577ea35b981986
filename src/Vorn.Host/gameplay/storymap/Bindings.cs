using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
// The story map: its camera and its character. Vectors cross as Vector3 (x and y of a swipe or a move).
[assembly: LuaBind(typeof(StoryMap.StoryMapCamera), "MoveBySwipe", "Move", "ClearOperation", "HasAnyOperation", "UpdateFollowPosition", "SetFollowTarget", "Target", "ConstraintBox", "BaseCameraDistance", "CameraEuler", "FinalAngle", "FollowSmoothTime")]
[assembly: LuaBind(typeof(StoryMap.StoryMapRole), "SetSpeed", "SetPosition", "MoveToPosition", "BreakMoveToPosition", "Camera", "Speed", "AreaBoxList")]
