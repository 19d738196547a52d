namespace MeshTopology;
