"""The peer's half of bench/vs-vtk: VTK's flying edges, one thread, with normals, on the raw float32
fields that the bench wrote. Times a mesh the way our half does: 0.4 s of warm-up, then the median
per call of 31 batches. Prints one line per case: name, milliseconds, points, triangles."""
import os
import statistics
import sys
import time

import vtk

CASES = [("ref32", 33), ("vol128", 128)]


def load(folder, name, n):
    reader = vtk.vtkImageReader2()
    reader.SetFileName(os.path.join(folder, name + ".f32"))
    reader.SetDataScalarTypeToFloat()
    reader.SetDataByteOrderToLittleEndian()
    reader.SetFileDimensionality(3)
    reader.SetDataExtent(0, n - 1, 0, n - 1, 0, n - 1)
    reader.SetDataSpacing(1, 1, 1)
    reader.SetDataOrigin(0, 0, 0)
    reader.Update()
    image = vtk.vtkImageData()
    image.DeepCopy(reader.GetOutput())
    return image


def median_ms(run, per_round, rounds=31, warmup_s=0.4):
    start = time.perf_counter()
    while time.perf_counter() - start < warmup_s:
        run()
    times = []
    for _ in range(rounds):
        t0 = time.perf_counter()
        for _ in range(per_round):
            run()
        times.append((time.perf_counter() - t0) * 1000.0 / per_round)
    return statistics.median(times)


def main(folder):
    vtk.vtkSMPTools.SetBackend("Sequential")
    vtk.vtkSMPTools.Initialize(1)
    for name, n in CASES:
        fe = vtk.vtkFlyingEdges3D()
        fe.SetInputData(load(folder, name, n))
        fe.SetValue(0, 0.0)
        fe.ComputeNormalsOn()
        fe.ComputeGradientsOff()
        fe.ComputeScalarsOff()
        fe.InterpolateAttributesOff()

        def run():
            fe.Modified()
            fe.Update()

        run()
        out = fe.GetOutput()
        if out.GetPointData().GetNormals() is None:
            raise SystemExit("flying edges produced no normals")
        points, triangles = out.GetNumberOfPoints(), out.GetNumberOfPolys()
        ms = median_ms(run, 50 if n <= 33 else 3)
        print(f"{name} {ms:.6g} {points} {triangles}", flush=True)
    print("backend " + vtk.vtkSMPTools.GetBackend(), file=sys.stderr)


if __name__ == "__main__":
    main(sys.argv[1])
