global using System.Numerics;
global using Quat = System.Numerics.Quaternion;
global using Vec3 = System.Numerics.Vector3;
