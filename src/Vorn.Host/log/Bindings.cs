using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
[assembly: LuaBind(typeof(LogUploader), "Upload")]
