using System.Numerics;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// The one place where engine matrices meet raylib's. The engine uses System.Numerics' row-vector matrices
/// (<c>p * M</c>); raylib reads the same memory as column-vector ones, so every matrix crosses transposed.
/// </summary>
internal static class MatrixConvert
{
    public static Matrix4x4 ToRaylib(in Matrix4x4 engineMatrix) => Matrix4x4.Transpose(engineMatrix);
}
