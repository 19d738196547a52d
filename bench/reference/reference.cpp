// Catmull-Clark subdivision of an OBJ file with OpenSubdiv's Far API, timed the way the mesh bench times
// our library, so that both can be read side by side. See README.md in this folder.
//
//   reference IN.obj [--iterations N] [--repeat R] [--name NAME] [--uv auto|vertex|face-varying]
//             [--fvar none|corners-only|corners-plus1|corners-plus2|boundaries|all] [--write OUT.obj]
//             [--boundary edge-only|edge-and-corner] [--return-freed-memory]
//   reference --compare OURS.obj THEIRS.obj
//
// The first form reads the file, then R times builds the refiner from the faces, refines uniformly N
// levels and interpolates positions, normals and texture coordinates to the last level, one thread. It
// prints the first repetition, the best of the others and the process's peak memory as `name: value unit`.
// The second form matches two OBJ files' positions and faces and prints how far apart they are.

#include <opensubdiv/far/primvarRefiner.h>
#include <opensubdiv/far/topologyDescriptor.h>

#include <algorithm>
#include <chrono>
#include <cmath>
#include <cstdio>
#include <cstdlib>
#include <fstream>
#include <malloc.h>
#include <map>
#include <memory>
#include <stdexcept>
#include <string>
#include <unordered_map>
#include <vector>

using namespace OpenSubdiv;

namespace {

struct Vec3 {
    float x, y, z;
    void Clear(void* = nullptr) { x = y = z = 0.f; }
    void AddWithWeight(const Vec3& s, float w) { x += w * s.x; y += w * s.y; z += w * s.z; }
};

struct Vec2 {
    float u, v;
    void Clear(void* = nullptr) { u = v = 0.f; }
    void AddWithWeight(const Vec2& s, float w) { u += w * s.u; v += w * s.v; }
};

// What the subdivision needs of an OBJ file: the three tables and, per face corner, an index into each.
struct Obj {
    std::vector<Vec3> positions, normals;
    std::vector<Vec2> uvs;
    std::vector<int> faceSizes, posIdx, uvIdx, nrmIdx;
};

// One index of a face corner: 1-based or negative (counted back from the end), 0 where it is left out.
int ObjIndex(const char*& s, size_t count, bool& present) {
    char* end;
    long i = std::strtol(s, &end, 10);
    present = end != s;
    s = end;
    if (!present) return 0;
    long at = i < 0 ? long(count) + i : i - 1;
    if (at < 0 || at >= long(count)) throw std::runtime_error("index out of range: " + std::to_string(i));
    return int(at);
}

Obj ReadObj(const std::string& path) {
    std::FILE* f = std::fopen(path.c_str(), "r");
    if (!f) throw std::runtime_error("cannot open " + path);
    Obj obj;
    char* line = nullptr;
    size_t cap = 0;
    bool hasUv = true, hasNrm = true;
    while (getline(&line, &cap, f) >= 0) {
        const char* s = line;
        char* end;
        if (s[0] == 'v' && s[1] == ' ') {
            Vec3 p;
            p.x = std::strtof(s + 2, &end); p.y = std::strtof(end, &end); p.z = std::strtof(end, &end);
            obj.positions.push_back(p);
        } else if (s[0] == 'v' && s[1] == 't' && s[2] == ' ') {
            Vec2 t;
            t.u = std::strtof(s + 3, &end); t.v = std::strtof(end, &end);
            obj.uvs.push_back(t);
        } else if (s[0] == 'v' && s[1] == 'n' && s[2] == ' ') {
            Vec3 n;
            n.x = std::strtof(s + 3, &end); n.y = std::strtof(end, &end); n.z = std::strtof(end, &end);
            obj.normals.push_back(n);
        } else if (s[0] == 'f' && s[1] == ' ') {
            s += 2;
            int corners = 0;
            for (;;) {
                while (*s == ' ' || *s == '\t') s++;
                if (*s == '\0' || *s == '\n' || *s == '\r') break;
                bool present;
                obj.posIdx.push_back(ObjIndex(s, obj.positions.size(), present));
                if (!present) throw std::runtime_error("bad face line: " + std::string(line));
                int t = 0, n = 0;
                bool hasT = false, hasN = false;
                if (*s == '/') { s++; t = ObjIndex(s, obj.uvs.size(), hasT); }
                if (*s == '/') { s++; n = ObjIndex(s, obj.normals.size(), hasN); }
                hasUv &= hasT;
                hasNrm &= hasN;
                obj.uvIdx.push_back(t);
                obj.nrmIdx.push_back(n);
                corners++;
            }
            obj.faceSizes.push_back(corners);
        }
    }
    std::free(line);
    std::fclose(f);
    // Like our reader: texture coordinates and normals only where every corner has them.
    if (!hasUv) { obj.uvs.clear(); obj.uvIdx.clear(); }
    if (!hasNrm) { obj.normals.clear(); obj.nrmIdx.clear(); }
    return obj;
}

// What each vertex carries through the levels: its position, normal and (unless they are face-varying)
// texture coordinates, interpolated together by one pass of the refiner's weights.
struct Vertex {
    Vec3 p, n;
    Vec2 t;
    void Clear(void* = nullptr) { p.Clear(); n.Clear(); t.Clear(); }
    void AddWithWeight(const Vertex& s, float w) { p.AddWithWeight(s.p, w); n.AddWithWeight(s.n, w); t.AddWithWeight(s.t, w); }
};

// Leaves new elements uninitialised (for tables that are filled right after), so that sizing one does not
// write it twice.
template <class T>
struct NoInit : std::allocator<T> {
    template <class U>
    struct rebind { using other = NoInit<U>; };
    NoInit() = default;
    template <class U>
    NoInit(const NoInit<U>&) noexcept {}
    template <class U>
    void construct(U* p) noexcept { ::new (static_cast<void*>(p)) U; }
    template <class U, class... A>
    void construct(U* p, A&&... a) { ::new (static_cast<void*>(p)) U(std::forward<A>(a)...); }
};
template <class T>
using Table = std::vector<T, NoInit<T>>;

// The last level of one subdivision: its vertices, the face-varying texture coordinates where the input
// has seams (uvIdx then names one per face corner), and four corners per quad.
struct Result {
    bool hasUv = false, hasNrm = false;
    Table<Vertex> vertices;
    Table<Vec2> uvs;
    Table<int> faces, uvIdx;
};

struct Settings {
    int iterations = 1;
    bool uvFaceVarying = false;
    Sdc::Options::VtxBoundaryInterpolation boundary = Sdc::Options::VTX_BOUNDARY_EDGE_ONLY;
    Sdc::Options::FVarLinearInterpolation fvar = Sdc::Options::FVAR_LINEAR_ALL;
};

Vec3 Normalized(Vec3 n) {
    float l = std::sqrt(n.x * n.x + n.y * n.y + n.z * n.z);
    return l > 0.f ? Vec3{n.x / l, n.y / l, n.z / l} : n;
}

using Clock = std::chrono::steady_clock;
double Ms(Clock::time_point from, Clock::time_point to) { return std::chrono::duration<double, std::milli>(to - from).count(); }

// Everything one repetition times: the vertices made one per position (normals averaged over a position's
// corners), the refiner built and refined, the primvars interpolated level by level (only the last level
// kept), normals normalised, the last level's faces taken. Also gives the time of building the refiner,
// of refining and of the rest (interpolating and taking the faces) in `phases`, in milliseconds.

Result Subdivide(const Obj& obj, const Settings& settings, double (&phases)[3]) {
    using Factory = Far::TopologyRefinerFactory<Far::TopologyDescriptor>;
    int numPositions = int(obj.positions.size());
    Result result;
    result.hasUv = !obj.uvs.empty();
    result.hasNrm = !obj.normals.empty();

    Table<Vertex> vertices(numPositions);
    for (int i = 0; i < numPositions; i++) vertices[i] = Vertex{obj.positions[i], {0.f, 0.f, 0.f}, {0.f, 0.f}};
    if (result.hasNrm) {
        for (size_t c = 0; c < obj.posIdx.size(); c++) vertices[obj.posIdx[c]].n.AddWithWeight(obj.normals[obj.nrmIdx[c]], 1.f);
        for (auto& v : vertices) v.n = Normalized(v.n);
    }
    // Texture coordinates by position where they pair one to one, face-varying otherwise or when asked.
    bool fvar = result.hasUv && settings.uvFaceVarying;
    if (result.hasUv && !fvar) {
        std::vector<int> seen(numPositions, -1);
        for (size_t c = 0; c < obj.posIdx.size() && !fvar; c++) {
            int p = obj.posIdx[c], t = obj.uvIdx[c];
            if (seen[p] >= 0 && seen[p] != t) fvar = true;
            seen[p] = t;
            vertices[p].t = obj.uvs[t];
        }
    }

    Sdc::Options options;
    options.SetVtxBoundaryInterpolation(settings.boundary);
    options.SetFVarLinearInterpolation(settings.fvar);
    Far::TopologyDescriptor desc;
    desc.numVertices = numPositions;
    desc.numFaces = int(obj.faceSizes.size());
    desc.numVertsPerFace = obj.faceSizes.data();
    desc.vertIndicesPerFace = obj.posIdx.data();
    Far::TopologyDescriptor::FVarChannel channel;
    if (fvar) {
        channel.numValues = int(obj.uvs.size());
        channel.valueIndices = obj.uvIdx.data();
        desc.numFVarChannels = 1;
        desc.fvarChannels = &channel;
    }
    auto t0 = Clock::now();
    std::unique_ptr<Far::TopologyRefiner> refiner(
        Factory::Create(desc, Factory::Options(Sdc::SCHEME_CATMARK, options)));
    if (!refiner) throw std::runtime_error("OpenSubdiv refused the topology");
    auto t1 = Clock::now();
    refiner->RefineUniform(Far::TopologyRefiner::UniformOptions(settings.iterations));
    auto t2 = Clock::now();

    Far::PrimvarRefiner primvar(*refiner);
    Table<Vec2> uvs;
    if (fvar) uvs.assign(obj.uvs.begin(), obj.uvs.end());
    for (int level = 1; level <= settings.iterations; level++) {
        const Far::TopologyLevel& child = refiner->GetLevel(level);
        // The refiner writes through a pointer it takes by reference.
        Table<Vertex> next(child.GetNumVertices());
        Vertex* to = next.data();
        primvar.Interpolate(level, vertices.data(), to);
        vertices = std::move(next);
        if (fvar) {
            Table<Vec2> t(child.GetNumFVarValues(0));
            Vec2* at = t.data();
            primvar.InterpolateFaceVarying(level, uvs.data(), at, 0);
            uvs = std::move(t);
        }
    }
    if (result.hasNrm)
        for (auto& v : vertices) v.n = Normalized(v.n);

    const Far::TopologyLevel& last = refiner->GetLevel(settings.iterations);
    result.faces.resize(size_t(last.GetNumFaces()) * 4);
    if (fvar) result.uvIdx.resize(result.faces.size());
    for (int f = 0, at = 0; f < last.GetNumFaces(); f++, at += 4) {
        Far::ConstIndexArray v = last.GetFaceVertices(f);
        std::copy(v.begin(), v.end(), result.faces.begin() + at);
        if (fvar) {
            Far::ConstIndexArray t = last.GetFaceFVarValues(f, 0);
            std::copy(t.begin(), t.end(), result.uvIdx.begin() + at);
        }
    }
    result.vertices = std::move(vertices);
    result.uvs = std::move(uvs);
    auto t3 = Clock::now();
    phases[0] = Ms(t0, t1);
    phases[1] = Ms(t1, t2);
    phases[2] = Ms(t2, t3);
    return result;
}

void WriteObj(const std::string& path, const Result& r) {
    std::FILE* f = std::fopen(path.c_str(), "w");
    if (!f) throw std::runtime_error("cannot write " + path);
    bool fvar = !r.uvIdx.empty();
    for (auto& v : r.vertices) std::fprintf(f, "v %.9g %.9g %.9g\n", v.p.x, v.p.y, v.p.z);
    if (r.hasUv && fvar)
        for (auto& t : r.uvs) std::fprintf(f, "vt %.9g %.9g\n", t.u, t.v);
    else if (r.hasUv)
        for (auto& v : r.vertices) std::fprintf(f, "vt %.9g %.9g\n", v.t.u, v.t.v);
    if (r.hasNrm)
        for (auto& v : r.vertices) std::fprintf(f, "vn %.9g %.9g %.9g\n", v.n.x, v.n.y, v.n.z);
    for (size_t c = 0; c < r.faces.size(); c++) {
        int p = r.faces[c] + 1, t = (fvar ? r.uvIdx[c] : r.faces[c]) + 1;
        if (c % 4 == 0) std::fputc('f', f);
        if (r.hasUv && r.hasNrm) std::fprintf(f, " %d/%d/%d", p, t, p);
        else if (r.hasUv) std::fprintf(f, " %d/%d", p, t);
        else if (r.hasNrm) std::fprintf(f, " %d//%d", p, p);
        else std::fprintf(f, " %d", p);
        if (c % 4 == 3) std::fputc('\n', f);
    }
    std::fclose(f);
}

// The peak resident memory in MB of 10^6 bytes, as .NET reports a process's peak working set.
double PeakMb() {
    std::ifstream status("/proc/self/status");
    std::string line;
    while (std::getline(status, line))
        if (line.rfind("VmHWM:", 0) == 0) return std::atof(line.c_str() + 6) * 1024.0 / 1e6;
    return 0.0;
}

// Matches the positions of `theirs` to the nearest of `ours` (a hash grid a tenth of the finest edge wide),
// then each face of ours to the face of theirs over the same positions from the same corner, and prints the
// worst differences of positions, normals and texture coordinates at matched corners.
int Compare(const std::string& oursPath, const std::string& theirsPath) {
    Obj ours = ReadObj(oursPath), theirs = ReadObj(theirsPath);
    std::printf("positions: %zu ours, %zu theirs; faces: %zu ours, %zu theirs\n", ours.positions.size(),
                theirs.positions.size(), ours.faceSizes.size(), theirs.faceSizes.size());
    float edge = 1e30f;
    for (size_t c = 0, start = 0; c < ours.faceSizes.size(); start += ours.faceSizes[c++]) {
        const Vec3 &a = ours.positions[ours.posIdx[start]], &b = ours.positions[ours.posIdx[start + 1]];
        edge = std::min(edge, std::sqrt((a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y) + (a.z - b.z) * (a.z - b.z)));
    }
    float cell = edge * 0.1f;
    auto key = [cell](const Vec3& p, int dx, int dy, int dz) {
        long long x = llround(p.x / cell) + dx, y = llround(p.y / cell) + dy, z = llround(p.z / cell) + dz;
        return (x * 73856093LL) ^ (y * 19349663LL) ^ (z * 83492791LL);
    };
    std::unordered_multimap<long long, int> grid;
    for (int i = 0; i < int(ours.positions.size()); i++) grid.emplace(key(ours.positions[i], 0, 0, 0), i);
    std::vector<int> match(theirs.positions.size(), -1);
    double worstPos = 0;
    size_t unmatched = 0, worstAt = 0;
    for (size_t i = 0; i < theirs.positions.size(); i++) {
        const Vec3& p = theirs.positions[i];
        double best = 1e30;
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                for (int dz = -1; dz <= 1; dz++) {
                    auto range = grid.equal_range(key(p, dx, dy, dz));
                    for (auto it = range.first; it != range.second; ++it) {
                        const Vec3& q = ours.positions[it->second];
                        double d = std::max({std::fabs(p.x - q.x), std::fabs(p.y - q.y), std::fabs(p.z - q.z)});
                        if (d < best) { best = d; match[i] = it->second; }
                    }
                }
        if (match[i] < 0) {
            if (unmatched++ < 8) std::printf("  no position of ours near theirs %zu: %.9g %.9g %.9g\n", i + 1, p.x, p.y, p.z);
        } else if (best > worstPos) {
            worstPos = best;
            worstAt = i;
        }
    }
    std::vector<int> used(ours.positions.size(), 0);
    for (int m : match) if (m >= 0) used[m]++;
    size_t shared = size_t(std::count_if(used.begin(), used.end(), [](int u) { return u > 1; }));
    std::printf("positions matched: %zu unmatched, %zu of ours matched twice or more\n", unmatched, shared);
    if (!theirs.positions.empty() && match[worstAt] >= 0) {
        const Vec3 &p = theirs.positions[worstAt], &q = ours.positions[match[worstAt]];
        std::printf("worst position difference: %.3g (theirs %zu: %.9g %.9g %.9g, ours %d: %.9g %.9g %.9g)\n", worstPos,
                    worstAt + 1, p.x, p.y, p.z, match[worstAt] + 1, q.x, q.y, q.z);
    }

    // Faces of theirs by their first corner's matched position and the next one.
    std::multimap<std::pair<int, int>, size_t> byEdge;
    std::vector<size_t> start(theirs.faceSizes.size());
    for (size_t f = 0, s = 0; f < theirs.faceSizes.size(); s += theirs.faceSizes[f++]) {
        start[f] = s;
        for (int k = 0; k < theirs.faceSizes[f]; k++)
            byEdge.emplace(std::make_pair(match[theirs.posIdx[s + k]], match[theirs.posIdx[s + (k + 1) % theirs.faceSizes[f]]]),
                           s + k);
    }
    double worstNrm = 0, worstUv = 0;
    size_t missing = 0;
    bool nrm = !ours.normals.empty() && !theirs.normals.empty(), uv = !ours.uvs.empty() && !theirs.uvs.empty();
    for (size_t f = 0, s = 0; f < ours.faceSizes.size(); s += ours.faceSizes[f++]) {
        int n = ours.faceSizes[f];
        auto range = byEdge.equal_range(std::make_pair(ours.posIdx[s], ours.posIdx[s + 1]));
        size_t found = SIZE_MAX;
        size_t theirFace = 0;
        for (auto it = range.first; it != range.second && found == SIZE_MAX; ++it) {
            size_t corner = it->second;
            size_t tf = size_t(std::upper_bound(start.begin(), start.end(), corner) - start.begin()) - 1;
            if (theirs.faceSizes[tf] != n) continue;
            size_t k0 = corner - start[tf];
            bool same = true;
            for (int k = 0; k < n && same; k++) same = match[theirs.posIdx[start[tf] + (k0 + k) % n]] == ours.posIdx[s + k];
            if (same) { found = k0; theirFace = tf; }
        }
        if (found == SIZE_MAX) { missing++; continue; }
        for (int k = 0; k < n; k++) {
            size_t tc = start[theirFace] + (found + k) % n, oc = s + k;
            if (nrm) {
                const Vec3 &a = ours.normals[ours.nrmIdx[oc]], &b = theirs.normals[theirs.nrmIdx[tc]];
                worstNrm = std::max({worstNrm, double(std::fabs(a.x - b.x)), double(std::fabs(a.y - b.y)), double(std::fabs(a.z - b.z))});
            }
            if (uv) {
                const Vec2 &a = ours.uvs[ours.uvIdx[oc]], &b = theirs.uvs[theirs.uvIdx[tc]];
                worstUv = std::max({worstUv, double(std::fabs(a.u - b.u)), double(std::fabs(a.v - b.v))});
            }
        }
    }
    std::printf("faces of ours with no face of theirs over the same corners: %zu\n", missing);
    if (nrm) std::printf("worst normal difference at matched corners: %.3g\n", worstNrm);
    if (uv) std::printf("worst texture coordinate difference at matched corners: %.3g\n", worstUv);
    return 0;
}

Sdc::Options::FVarLinearInterpolation FVarMode(const std::string& name) {
    if (name == "none") return Sdc::Options::FVAR_LINEAR_NONE;
    if (name == "corners-only") return Sdc::Options::FVAR_LINEAR_CORNERS_ONLY;
    if (name == "corners-plus1") return Sdc::Options::FVAR_LINEAR_CORNERS_PLUS1;
    if (name == "corners-plus2") return Sdc::Options::FVAR_LINEAR_CORNERS_PLUS2;
    if (name == "boundaries") return Sdc::Options::FVAR_LINEAR_BOUNDARIES;
    if (name == "all") return Sdc::Options::FVAR_LINEAR_ALL;
    throw std::runtime_error("unknown --fvar " + name);
}

int Usage() {
    std::fprintf(stderr,
                 "usage: reference IN.obj [--iterations N] [--repeat R] [--name NAME] [--uv auto|vertex|face-varying]\n"
                 "                 [--fvar none|corners-only|corners-plus1|corners-plus2|boundaries|all] [--write OUT.obj]\n"
                 "                 [--boundary edge-only|edge-and-corner] [--return-freed-memory]\n"
                 "       reference --compare OURS.obj THEIRS.obj\n");
    return 2;
}

}  // namespace

int main(int argc, char** argv) {
    try {
        if (argc == 4 && std::string(argv[1]) == "--compare") return Compare(argv[2], argv[3]);
        if (argc < 2 || argv[1][0] == '-') return Usage();
        std::string input = argv[1], name, output;
        Settings settings;
        int repeat = 10;
        bool forceVertex = false, returnMemory = false;
        for (int i = 2; i < argc; i++) {
            std::string a = argv[i];
            if (a == "--return-freed-memory") { returnMemory = true; continue; }
            if (i + 1 >= argc) return Usage();
            std::string v = argv[++i];
            if (a == "--iterations") settings.iterations = std::atoi(v.c_str());
            else if (a == "--repeat") repeat = std::max(1, std::atoi(v.c_str()));
            else if (a == "--name") name = v;
            else if (a == "--write") output = v;
            else if (a == "--fvar") settings.fvar = FVarMode(v);
            else if (a == "--boundary" && (v == "edge-only" || v == "edge-and-corner"))
                settings.boundary = v == "edge-only" ? Sdc::Options::VTX_BOUNDARY_EDGE_ONLY : Sdc::Options::VTX_BOUNDARY_EDGE_AND_CORNER;
            else if (a == "--uv" && (v == "auto" || v == "vertex" || v == "face-varying")) {
                settings.uvFaceVarying = v == "face-varying";
                forceVertex = v == "vertex";
            } else return Usage();
        }
        if (settings.iterations < 1 || settings.iterations > 15) return Usage();
        if (name.empty()) {
            name = input.substr(input.find_last_of('/') + 1);
            name = name.substr(0, name.rfind(".obj"));
        }
        if (!returnMemory) {
            // Keep freed memory in the process for the next repetition, as a warm managed heap does:
            // by default glibc gives large blocks back to the system and each repetition faults them in again.
            mallopt(M_MMAP_MAX, 0);
            mallopt(M_TRIM_THRESHOLD, 1 << 30);
        }
        Obj obj = ReadObj(input);
        if (forceVertex && !obj.uvs.empty()) {
            // Texture coordinates as a vertex primvar: each position takes the value of its first corner.
            std::vector<Vec2> byPosition(obj.positions.size());
            for (size_t c = obj.posIdx.size(); c-- > 0;) byPosition[obj.posIdx[c]] = obj.uvs[obj.uvIdx[c]];
            obj.uvs = std::move(byPosition);
            obj.uvIdx = obj.posIdx;
        }
        double readPeak = PeakMb();
        std::fprintf(stderr, "%s: %zu positions, %zu faces, uvs %zu, normals %zu\n", input.c_str(), obj.positions.size(),
                     obj.faceSizes.size(), obj.uvs.size(), obj.normals.size());
        double first = 0, best = 1e30, phases[3], bestPhases[3] = {1e30, 1e30, 1e30};
        Result kept;
        for (int r = 0; r < repeat; r++) {
            auto t0 = Clock::now();
            Result result = Subdivide(obj, settings, phases);
            double ms = Ms(t0, Clock::now());
            if (r == 0) first = ms;
            else best = std::min(best, ms);
            for (int k = 0; k < 3 && r > 0; k++) bestPhases[k] = std::min(bestPhases[k], phases[k]);
            if (r == repeat - 1) kept = std::move(result);
        }
        std::fprintf(stderr, "%d levels: %zu positions, %zu faces, uvs %s\n", settings.iterations, kept.vertices.size(),
                     kept.faces.size() / 4, !kept.hasUv ? "none" : kept.uvIdx.empty() ? "per vertex" : "face-varying");
        if (repeat > 1) {
            std::printf("reference_%s: %.2f ms\n", name.c_str(), best);
            std::printf("reference_%s_build_refiner: %.2f ms\n", name.c_str(), bestPhases[0]);
            std::printf("reference_%s_refine: %.2f ms\n", name.c_str(), bestPhases[1]);
            std::printf("reference_%s_interpolate: %.2f ms\n", name.c_str(), bestPhases[2]);
        }
        std::printf("reference_%s_first: %.2f ms\n", name.c_str(), first);
        std::printf("reference_%s_peak: %.2f MB\n", name.c_str(), PeakMb());
        std::printf("reference_%s_peak_after_reading: %.2f MB\n", name.c_str(), readPeak);
        if (!output.empty()) WriteObj(output, kept);
        return 0;
    } catch (const std::exception& e) {
        std::fprintf(stderr, "reference: %s\n", e.what());
        return 1;
    }
}
