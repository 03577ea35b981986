using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
[assembly: LuaBind(typeof(IOEx), "New", "isFile", "ExistFile", "CreateFile", "GetFileName", "GetFileNameWithoutExtension", "GetPathWithoutExtension", "ReadAllText", "ReadAllTextFromStreamingAssets", "WriteAllText", "ReadAllBytes", "ReadAllBytesFromStreamingAssets", "WriteAllBytes", "AppendAllText", "ExistDir", "CreateDir", "GetExtension", "GetDirName", "FileMove", "FileCopy", "DirCopy", "DirDelete", "FileDelete", "GetDirFiles", "GetDirDirs", "isDirEmpty", "DeleteFileWithMeta", "DeleteDirectoryWithMeta")]
[assembly: LuaBind(typeof(SystemExt.MD5Helper), "ComputeFileHash", "ComputeHash")]
