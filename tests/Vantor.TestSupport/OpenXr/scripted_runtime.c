/*
 * A scripted OpenXR runtime for the adapter's tests. The system's OpenXR loader loads it through its manifest
 * (XR_RUNTIME_JSON). It plays a timeline read from the file named by VANTOR_XR_SCRIPT and writes what the
 * application did to the file named by VANTOR_XR_RECORD, one line per event.
 *
 * Timeline, one command per line ('#' starts a comment):
 *   name <text>                          the runtime's name
 *   offer <extension>...                 the extensions offered (default: OpenGL, hand tracking, FB passthrough)
 *   fail <function> <XR_RESULT_NAME>     the function returns that result from then on
 *   profile <interaction profile path>   the profile of both controllers (default: Oculus Touch), "none" for none
 *   eye <width> <height>                 the recommended eye image size
 *   images freed-at-destroy              destroying a swapchain frees its images at once, as a compositor that owns
 *                                        their memory does; GPU work still drawing into them would crash such a
 *                                        runtime, so it is recorded as an error ("... freed under pending draws")
 *   [at <frame>] <state command>         applied when the frame numbered <frame> is waited for (1 is the first);
 *                                        without "at", from the start (or, appended later, from the next frame)
 * The test may append lines while the app runs (whole lines, ending in a newline): they are read before each frame,
 * so poses that depend on where the game put things can be scripted as the game goes. "name", "offer" and "eye"
 * count only at the start.
 * State commands (poses: position x y z, then orientation quaternion x y z w, in OpenXR's stage space):
 *   head <pose>
 *   controller left|right pose|aim <pose>
 *   controller left|right trigger|squeeze <value>
 *   controller left|right thumbstick <x> <y>
 *   controller left|right menu|secondary 0|1
 *   controller left|right active 0|1     held by the player at all
 *   controller left|right tracked 0|1    pose tracked this frame (a held controller out of view: 0)
 *   hand left|right pose <pose>          the wrist of an open hand; joints follow a fixed hand shape
 *   hand left|right pinch 0|1            thumb tip and index tip together
 *   hand left|right tracked 0|1
 *   state visible|focused                focus lost or regained
 *   exit                                 the runtime asks the session to stop and the app to exit
 *   inspect                              record the centre pixel of each eye image submitted this frame
 */
#define XR_USE_PLATFORM_XLIB
#define XR_USE_GRAPHICS_API_OPENGL
typedef struct _XDisplay Display;
typedef struct __GLXFBConfigRec *GLXFBConfig;
typedef unsigned long GLXDrawable;
typedef struct __GLXcontextRec *GLXContext;
#include <openxr/openxr.h>
#include <openxr/openxr_platform.h>
#include <openxr/openxr_reflection.h>

#include <dlfcn.h>
#include <math.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#define EXPORT __attribute__((visibility("default")))
#define MAX_PATHS 256
#define MAX_ITEMS 64
#define MAX_BINDINGS 256
#define MAX_EVENTS 32
#define MAX_TIMELINE 1024
#define MAX_EXTENSIONS 16
#define LINE 256
#define FRAME_PERIOD 11111111LL

/* ---- The loader's negotiation structures (the OpenXR loader interface, version 1). ---- */
typedef enum { LOADER_STRUCT_LOADER_INFO = 1, LOADER_STRUCT_RUNTIME_REQUEST = 3 } LoaderStruct;
typedef struct {
    int structType;
    uint32_t structVersion;
    size_t structSize;
    uint32_t minInterfaceVersion;
    uint32_t maxInterfaceVersion;
    XrVersion minApiVersion;
    XrVersion maxApiVersion;
} NegotiateLoaderInfo;
typedef struct {
    int structType;
    uint32_t structVersion;
    size_t structSize;
    uint32_t runtimeInterfaceVersion;
    XrVersion runtimeApiVersion;
    PFN_xrGetInstanceProcAddr getInstanceProcAddr;
} NegotiateRuntimeRequest;

/* ---- The few OpenGL calls, found in the application's libGL. ---- */
typedef void (*GenTexturesFn)(int, unsigned *);
typedef void (*DeleteTexturesFn)(int, const unsigned *);
typedef void (*BindTextureFn)(unsigned, unsigned);
typedef void (*TexImage2DFn)(unsigned, int, int, int, int, int, unsigned, unsigned, const void *);
typedef void (*TexParameteriFn)(unsigned, unsigned, int);
typedef void (*GetTexImageFn)(unsigned, int, unsigned, unsigned, void *);
typedef void (*GetIntegervFn)(unsigned, int *);
typedef void *(*GetCurrentContextFn)(void);
typedef void *(*GetProcAddressFn)(const unsigned char *);
typedef void *(*FenceSyncFn)(unsigned, unsigned);
typedef unsigned (*ClientWaitSyncFn)(void *, unsigned, uint64_t);
typedef void (*DeleteSyncFn)(void *);
static struct {
    GenTexturesFn genTextures;
    DeleteTexturesFn deleteTextures;
    BindTextureFn bindTexture;
    TexImage2DFn texImage2D;
    TexParameteriFn texParameteri;
    GetTexImageFn getTexImage;
    GetIntegervFn getIntegerv;
    GetCurrentContextFn currentContext;
    FenceSyncFn fenceSync;
    ClientWaitSyncFn clientWaitSync;
    DeleteSyncFn deleteSync;
} gl;

typedef struct {
    int active, tracked, menu, secondary;
    XrPosef grip, aim;
    float trigger, squeeze;
    XrVector2f stick;
} Controller;

typedef struct {
    int tracked, pinch;
    XrPosef wrist;
} Hand;

typedef struct {
    int kind; /* 0 free, 1 reference, 2 action */
    XrReferenceSpaceType reference;
    int action;
    XrPath subaction;
    XrPosef offset;
} Space;

typedef struct {
    int used;
    XrActionType type;
    char name[64];
    XrPath subactions[4];
    uint32_t subactionCount;
} Action;

typedef struct {
    XrPath profile;
    int action;
    XrPath path;
} Binding;

typedef struct {
    int used, width, height, acquired, waited, lastReleased;
    int64_t format;
    unsigned textures[3];
    int next;
} Swapchain;

typedef struct {
    int frame;
    char command[LINE];
} TimedCommand;

static const char *KnownProfiles[][2] = {
    /* profile, its inputs and outputs under /user/hand/<side> */
    {"/interaction_profiles/khr/simple_controller", "/input/select/click /input/menu/click /input/grip/pose /input/aim/pose /output/haptic"},
    {"/interaction_profiles/oculus/touch_controller",
     "/input/trigger/value /input/trigger/touch /input/squeeze/value /input/thumbstick /input/thumbstick/click /input/menu/click "
     "/input/x/click /input/y/click /input/a/click /input/b/click /input/grip/pose /input/aim/pose /output/haptic"},
    {"/interaction_profiles/valve/index_controller",
     "/input/trigger/value /input/trigger/click /input/squeeze/value /input/squeeze/force /input/thumbstick /input/a/click "
     "/input/b/click /input/system/click /input/grip/pose /input/aim/pose /output/haptic"},
    {"/interaction_profiles/htc/vive_controller",
     "/input/trigger/value /input/trigger/click /input/squeeze/click /input/trackpad /input/trackpad/click /input/menu/click "
     "/input/system/click /input/grip/pose /input/aim/pose /output/haptic"},
    {"/interaction_profiles/microsoft/motion_controller",
     "/input/trigger/value /input/squeeze/click /input/thumbstick /input/thumbstick/click /input/trackpad /input/menu/click "
     "/input/grip/pose /input/aim/pose /output/haptic"},
};

static struct {
    FILE *record;
    char recordPath[1024];
    char name[XR_MAX_RUNTIME_NAME_SIZE];
    char offered[MAX_EXTENSIONS][XR_MAX_EXTENSION_NAME_SIZE];
    int offeredCount;
    char enabled[MAX_EXTENSIONS][XR_MAX_EXTENSION_NAME_SIZE];
    int enabledCount;
    char failFunction[8][64];
    XrResult failResult[8];
    int failCount;
    TimedCommand timeline[MAX_TIMELINE];
    int timelineCount;
    int eyeWidth, eyeHeight;
    int freeImagesAtDestroy;
    int instance, session, systemAsked;
    XrSessionState state;
    int running, exitRequested, focusHeld;
    int64_t frame;
    int frameWaited, frameBegun, inspectFrame;
    long scriptOffset;
    XrTime displayTime;
    char paths[MAX_PATHS][XR_MAX_PATH_LENGTH];
    int pathCount;
    Space spaces[MAX_ITEMS];
    Action actions[MAX_ITEMS];
    int actionSets[MAX_ITEMS];
    Binding bindings[MAX_BINDINGS];
    int bindingCount;
    int attached, profileAnnounced;
    XrPath profile;
    Swapchain swapchains[8];
    XrEventDataBuffer events[MAX_EVENTS];
    int eventHead, eventCount;
    Controller script[2], synced[2];
    int syncedFocus;
    Hand hands[2];
    int handTrackers[2];
    int passthroughCreated, passthroughRunning, passthroughLayer, layerRunning;
    XrPosef head;
} rt;

/* ---- Small helpers. ---- */

static void record(const char *format, ...) {
    if (!rt.record) {
        return;
    }
    va_list args;
    va_start(args, format);
    vfprintf(rt.record, format, args);
    va_end(args);
    fputc('\n', rt.record);
    fflush(rt.record);
}

static const char *result_name(XrResult result) {
#define RESULT_CASE(name, value) \
    case name:                   \
        return #name;
    switch (result) { XR_LIST_ENUM_XrResult(RESULT_CASE) default: return "XR_UNKNOWN_RESULT"; }
#undef RESULT_CASE
}

static int result_from_name(const char *name, XrResult *result) {
#define RESULT_MATCH(n, value)     \
    if (strcmp(name, #n) == 0) {   \
        *result = n;               \
        return 1;                  \
    }
    XR_LIST_ENUM_XrResult(RESULT_MATCH);
#undef RESULT_MATCH
    return 0;
}

/* A scripted failure for this function, or XR_SUCCESS. */
static XrResult injected(const char *function) {
    for (int i = 0; i < rt.failCount; i++) {
        if (strcmp(rt.failFunction[i], function) == 0) {
            record("failed %s %s", function, result_name(rt.failResult[i]));
            return rt.failResult[i];
        }
    }
    return XR_SUCCESS;
}

#define FAIL_IF_SCRIPTED(function)                   \
    do {                                             \
        XrResult scripted_ = injected(function);     \
        if (scripted_ != XR_SUCCESS) return scripted_; \
    } while (0)

static XrResult invalid(const char *function, const char *why) {
    record("error %s %s", function, why);
    return XR_ERROR_VALIDATION_FAILURE;
}

static int is_enabled(const char *extension) {
    for (int i = 0; i < rt.enabledCount; i++) {
        if (strcmp(rt.enabled[i], extension) == 0) {
            return 1;
        }
    }
    return 0;
}

static XrPath intern(const char *text) {
    for (int i = 0; i < rt.pathCount; i++) {
        if (strcmp(rt.paths[i], text) == 0) {
            return (XrPath)(i + 1);
        }
    }
    if (rt.pathCount == MAX_PATHS) {
        return XR_NULL_PATH;
    }
    snprintf(rt.paths[rt.pathCount], XR_MAX_PATH_LENGTH, "%s", text);
    return (XrPath)(++rt.pathCount);
}

static const char *path_text(XrPath path) {
    return path >= 1 && path <= (XrPath)rt.pathCount ? rt.paths[path - 1] : "";
}

static int side_of(XrPath subaction) {
    const char *text = path_text(subaction);
    if (strcmp(text, "/user/hand/left") == 0) return 0;
    if (strcmp(text, "/user/hand/right") == 0) return 1;
    return -1;
}

static int handle_index(uint64_t handle, int base) {
    int index = (int)(handle - (uint64_t)base);
    return handle >= (uint64_t)base && index < MAX_ITEMS ? index : -1;
}

#define INSTANCE_HANDLE 0x1000
#define SESSION_HANDLE 0x2000
#define SPACE_BASE 0x3000
#define ACTION_SET_BASE 0x4000
#define ACTION_BASE 0x5000
#define SWAPCHAIN_BASE 0x6000
#define TRACKER_BASE 0x7000
#define PASSTHROUGH_HANDLE 0x8000
#define PASSTHROUGH_LAYER_HANDLE 0x8001
#define SYSTEM_ID 0x42

static int good_instance(XrInstance instance) { return rt.instance && (uint64_t)instance == INSTANCE_HANDLE; }
static int good_session(XrSession session) { return rt.session && (uint64_t)session == SESSION_HANDLE; }

/* ---- Pose arithmetic. ---- */

static XrQuaternionf quat_mul(XrQuaternionf a, XrQuaternionf b) {
    XrQuaternionf q = {
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z,
    };
    return q;
}

static XrVector3f rotate(XrQuaternionf q, XrVector3f v) {
    XrQuaternionf p = {v.x, v.y, v.z, 0};
    XrQuaternionf inverse = {-q.x, -q.y, -q.z, q.w};
    XrQuaternionf r = quat_mul(quat_mul(q, p), inverse);
    XrVector3f out = {r.x, r.y, r.z};
    return out;
}

static XrPosef compose(XrPosef a, XrPosef b) {
    XrVector3f moved = rotate(a.orientation, b.position);
    XrPosef out = {quat_mul(a.orientation, b.orientation), {a.position.x + moved.x, a.position.y + moved.y, a.position.z + moved.z}};
    return out;
}

static XrPosef inverse(XrPosef a) {
    XrQuaternionf q = {-a.orientation.x, -a.orientation.y, -a.orientation.z, a.orientation.w};
    XrVector3f back = {-a.position.x, -a.position.y, -a.position.z};
    XrPosef out = {q, rotate(q, back)};
    return out;
}

static const XrPosef Identity = {{0, 0, 0, 1}, {0, 0, 0}};

/* ---- The timeline. ---- */

static int parse_pose(char **words, int count, XrPosef *pose) {
    if (count < 7) {
        return 0;
    }
    pose->position.x = strtof(words[0], NULL);
    pose->position.y = strtof(words[1], NULL);
    pose->position.z = strtof(words[2], NULL);
    pose->orientation.x = strtof(words[3], NULL);
    pose->orientation.y = strtof(words[4], NULL);
    pose->orientation.z = strtof(words[5], NULL);
    pose->orientation.w = strtof(words[6], NULL);
    return 1;
}

static int split(char *line, char **words, int max) {
    int count = 0;
    for (char *word = strtok(line, " \t\r\n"); word && count < max; word = strtok(NULL, " \t\r\n")) {
        words[count++] = word;
    }
    return count;
}

static void queue_state(XrSessionState state);

static void apply_state_command(const char *text) {
    char line[LINE];
    snprintf(line, sizeof line, "%s", text);
    char *w[12];
    int n = split(line, w, 12);
    if (n == 0) {
        return;
    }
    if (strcmp(w[0], "head") == 0 && parse_pose(w + 1, n - 1, &rt.head)) {
        return;
    }
    if (strcmp(w[0], "state") == 0 && n == 2) {
        rt.focusHeld = strcmp(w[1], "visible") == 0;
        if (rt.running) {
            queue_state(rt.focusHeld ? XR_SESSION_STATE_VISIBLE : XR_SESSION_STATE_FOCUSED);
        }
        return;
    }
    if (strcmp(w[0], "exit") == 0) {
        rt.exitRequested = 1;
        if (rt.running) {
            queue_state(XR_SESSION_STATE_STOPPING);
        }
        return;
    }
    if (strcmp(w[0], "inspect") == 0) {
        rt.inspectFrame = 1;
        return;
    }
    if (n >= 3 && (strcmp(w[0], "controller") == 0 || strcmp(w[0], "hand") == 0)) {
        int side = strcmp(w[1], "left") == 0 ? 0 : strcmp(w[1], "right") == 0 ? 1 : -1;
        if (side < 0) {
            record("error script unknown side %s", w[1]);
            return;
        }
        if (w[0][0] == 'h') {
            Hand *hand = &rt.hands[side];
            if (strcmp(w[2], "pose") == 0 && parse_pose(w + 3, n - 3, &hand->wrist)) return;
            if (strcmp(w[2], "pinch") == 0 && n == 4) { hand->pinch = atoi(w[3]); return; }
            if (strcmp(w[2], "tracked") == 0 && n == 4) { hand->tracked = atoi(w[3]); return; }
        } else {
            Controller *c = &rt.script[side];
            if (strcmp(w[2], "pose") == 0 && parse_pose(w + 3, n - 3, &c->grip)) return;
            if (strcmp(w[2], "aim") == 0 && parse_pose(w + 3, n - 3, &c->aim)) return;
            if (strcmp(w[2], "trigger") == 0 && n == 4) { c->trigger = strtof(w[3], NULL); return; }
            if (strcmp(w[2], "squeeze") == 0 && n == 4) { c->squeeze = strtof(w[3], NULL); return; }
            if (strcmp(w[2], "thumbstick") == 0 && n == 5) {
                c->stick.x = strtof(w[3], NULL);
                c->stick.y = strtof(w[4], NULL);
                return;
            }
            if (strcmp(w[2], "menu") == 0 && n == 4) { c->menu = atoi(w[3]); return; }
            if (strcmp(w[2], "secondary") == 0 && n == 4) { c->secondary = atoi(w[3]); return; }
            if (strcmp(w[2], "active") == 0 && n == 4) { c->active = atoi(w[3]); return; }
            if (strcmp(w[2], "tracked") == 0 && n == 4) { c->tracked = atoi(w[3]); return; }
        }
    }
    record("error script cannot read \"%s\"", text);
}

static void reset_state(void) {
    FILE *record_file = rt.record;
    char record_path[sizeof rt.recordPath];
    memcpy(record_path, rt.recordPath, sizeof record_path);
    memset(&rt, 0, sizeof rt);
    rt.record = record_file;
    memcpy(rt.recordPath, record_path, sizeof record_path);
    snprintf(rt.name, sizeof rt.name, "Vantor scripted runtime");
    const char *defaults[] = {XR_KHR_OPENGL_ENABLE_EXTENSION_NAME, XR_EXT_HAND_TRACKING_EXTENSION_NAME, XR_FB_PASSTHROUGH_EXTENSION_NAME};
    for (int i = 0; i < 3; i++) {
        snprintf(rt.offered[rt.offeredCount++], XR_MAX_EXTENSION_NAME_SIZE, "%s", defaults[i]);
    }
    rt.eyeWidth = 320;
    rt.eyeHeight = 240;
    rt.head = Identity;
    rt.head.position.y = 1.6f;
    for (int side = 0; side < 2; side++) {
        float x = side == 0 ? -0.2f : 0.2f;
        Controller *c = &rt.script[side];
        c->active = c->tracked = 1;
        c->grip = c->aim = Identity;
        c->grip.position.x = c->aim.position.x = x;
        c->grip.position.y = c->aim.position.y = 1.1f;
        c->grip.position.z = c->aim.position.z = -0.3f;
        rt.hands[side].wrist = c->grip;
    }
    rt.profile = intern("/interaction_profiles/oculus/touch_controller");
}

/* Reads the lines of the timeline not read yet: all of it when the instance is made, then, before every frame,
 * whatever the test appended meanwhile (a late line counts once it ends). */
static void read_script(int late) {
    const char *path = getenv("VANTOR_XR_SCRIPT");
    FILE *file = path && *path ? fopen(path, "r") : NULL;
    if (!file) {
        return;
    }
    if (fseek(file, rt.scriptOffset, SEEK_SET) != 0) {
        fclose(file);
        return;
    }
    char line[LINE];
    while (fgets(line, sizeof line, file)) {
        if (!strchr(line, '\n') && !feof(file)) {
            record("error script line longer than %d characters", LINE - 2);
        } else if (!strchr(line, '\n') && late) {
            break; /* still being written */
        }
        rt.scriptOffset = ftell(file);
        char *hash = strchr(line, '#');
        if (hash) *hash = 0;
        char copy[LINE];
        snprintf(copy, sizeof copy, "%s", line);
        char *w[12];
        int n = split(copy, w, 12);
        if (n == 0) continue;
        if (late && (strcmp(w[0], "name") == 0 || strcmp(w[0], "offer") == 0 || strcmp(w[0], "eye") == 0)) {
            record("error script \"%s\" only counts at the start", w[0]);
        } else if (strcmp(w[0], "name") == 0 && n >= 2) {
            char *start = strstr(line, w[1]);
            start[strcspn(start, "\r\n")] = 0;
            snprintf(rt.name, sizeof rt.name, "%s", start);
        } else if (strcmp(w[0], "offer") == 0) {
            rt.offeredCount = 0;
            for (int i = 1; i < n && rt.offeredCount < MAX_EXTENSIONS; i++) {
                snprintf(rt.offered[rt.offeredCount++], XR_MAX_EXTENSION_NAME_SIZE, "%s", w[i]);
            }
        } else if (strcmp(w[0], "fail") == 0 && n == 3 && rt.failCount < 8) {
            if (result_from_name(w[2], &rt.failResult[rt.failCount])) {
                snprintf(rt.failFunction[rt.failCount++], 64, "%s", w[1]);
            } else {
                record("error script unknown result %s", w[2]);
            }
        } else if (strcmp(w[0], "profile") == 0 && n == 2) {
            rt.profile = strcmp(w[1], "none") == 0 ? XR_NULL_PATH : intern(w[1]);
        } else if (strcmp(w[0], "images") == 0 && n == 2 && strcmp(w[1], "freed-at-destroy") == 0) {
            rt.freeImagesAtDestroy = 1;
        } else if (strcmp(w[0], "eye") == 0 && n == 3) {
            rt.eyeWidth = atoi(w[1]);
            rt.eyeHeight = atoi(w[2]);
        } else if (strcmp(w[0], "at") == 0 && n >= 3 && rt.timelineCount < MAX_TIMELINE) {
            TimedCommand *timed = &rt.timeline[rt.timelineCount++];
            timed->frame = atoi(w[1]);
            if (timed->frame < rt.frame) {
                record("error script frame %d is past (now %lld)", timed->frame, (long long)rt.frame);
            }
            char *start = strstr(line, w[2]);
            snprintf(timed->command, LINE, "%s", start);
        } else {
            apply_state_command(line);
        }
    }
    fclose(file);
}

/* Opens the record named now; a process may run several scripts one after another, each with its own record. */
static void open_record(void) {
    const char *path = getenv("VANTOR_XR_RECORD");
    if (!path) path = "";
    if (rt.record && strcmp(path, rt.recordPath) == 0) {
        return;
    }
    if (rt.record) fclose(rt.record);
    snprintf(rt.recordPath, sizeof rt.recordPath, "%s", path);
    rt.record = *path ? fopen(path, "a") : NULL;
}

/* ---- Events and session states. ---- */

static void push_event(const XrEventDataBuffer *event) {
    if (rt.eventCount == MAX_EVENTS) {
        return;
    }
    rt.events[(rt.eventHead + rt.eventCount++) % MAX_EVENTS] = *event;
}

static void queue_state(XrSessionState state) {
    XrEventDataBuffer buffer;
    memset(&buffer, 0, sizeof buffer);
    XrEventDataSessionStateChanged *changed = (XrEventDataSessionStateChanged *)&buffer;
    changed->type = XR_TYPE_EVENT_DATA_SESSION_STATE_CHANGED;
    changed->session = (XrSession)(uint64_t)SESSION_HANDLE;
    changed->state = state;
    changed->time = rt.displayTime;
    push_event(&buffer);
}

/* ---- Instance-level functions. ---- */

static XrResult XRAPI_CALL EnumerateInstanceExtensionProperties(const char *layer, uint32_t capacity, uint32_t *count,
                                                                XrExtensionProperties *properties) {
    (void)layer;
    open_record();
    if (!rt.instance) {
        reset_state();
        read_script(0);
    }
    *count = (uint32_t)rt.offeredCount;
    if (capacity == 0) return XR_SUCCESS;
    if (capacity < *count) return XR_ERROR_SIZE_INSUFFICIENT;
    for (int i = 0; i < rt.offeredCount; i++) {
        if (properties[i].type != XR_TYPE_EXTENSION_PROPERTIES) return invalid("xrEnumerateInstanceExtensionProperties", "type");
        snprintf(properties[i].extensionName, XR_MAX_EXTENSION_NAME_SIZE, "%s", rt.offered[i]);
        properties[i].extensionVersion = 1;
    }
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL EnumerateApiLayerProperties(uint32_t capacity, uint32_t *count, XrApiLayerProperties *properties) {
    (void)capacity;
    (void)properties;
    *count = 0;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL CreateInstance(const XrInstanceCreateInfo *info, XrInstance *instance) {
    open_record();
    reset_state();
    read_script(0);
    FAIL_IF_SCRIPTED("xrCreateInstance");
    if (info->type != XR_TYPE_INSTANCE_CREATE_INFO) return invalid("xrCreateInstance", "type");
    for (uint32_t i = 0; i < info->enabledExtensionCount; i++) {
        int offered = 0;
        for (int j = 0; j < rt.offeredCount; j++) offered |= strcmp(rt.offered[j], info->enabledExtensionNames[i]) == 0;
        if (!offered) {
            record("error xrCreateInstance extension not offered %s", info->enabledExtensionNames[i]);
            return XR_ERROR_EXTENSION_NOT_PRESENT;
        }
        if (rt.enabledCount < MAX_EXTENSIONS) {
            snprintf(rt.enabled[rt.enabledCount++], XR_MAX_EXTENSION_NAME_SIZE, "%s", info->enabledExtensionNames[i]);
        }
    }
    char list[1024] = "";
    for (int i = 0; i < rt.enabledCount; i++) {
        strncat(list, " ", sizeof list - strlen(list) - 1);
        strncat(list, rt.enabled[i], sizeof list - strlen(list) - 1);
    }
    record("instance %s extensions%s", info->applicationInfo.applicationName, list);
    rt.instance = 1;
    *instance = (XrInstance)(uint64_t)INSTANCE_HANDLE;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL DestroyInstance(XrInstance instance) {
    if (!good_instance(instance)) return XR_ERROR_HANDLE_INVALID;
    record("instance destroyed");
    rt.instance = 0;
    rt.session = 0;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL GetInstanceProperties(XrInstance instance, XrInstanceProperties *properties) {
    if (!good_instance(instance)) return XR_ERROR_HANDLE_INVALID;
    properties->runtimeVersion = XR_MAKE_VERSION(0, 1, 0);
    snprintf(properties->runtimeName, XR_MAX_RUNTIME_NAME_SIZE, "%s", rt.name);
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL ResultToString(XrInstance instance, XrResult value, char buffer[XR_MAX_RESULT_STRING_SIZE]) {
    (void)instance;
    snprintf(buffer, XR_MAX_RESULT_STRING_SIZE, "%s", result_name(value));
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL StructureTypeToString(XrInstance instance, XrStructureType value, char buffer[XR_MAX_STRUCTURE_NAME_SIZE]) {
    (void)instance;
    snprintf(buffer, XR_MAX_STRUCTURE_NAME_SIZE, "XR_STRUCTURE_TYPE_%d", (int)value);
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL PollEvent(XrInstance instance, XrEventDataBuffer *event) {
    if (!good_instance(instance)) return XR_ERROR_HANDLE_INVALID;
    if (rt.eventCount == 0) return XR_EVENT_UNAVAILABLE;
    *event = rt.events[rt.eventHead];
    rt.eventHead = (rt.eventHead + 1) % MAX_EVENTS;
    rt.eventCount--;
    if (event->type == XR_TYPE_EVENT_DATA_SESSION_STATE_CHANGED) {
        rt.state = ((XrEventDataSessionStateChanged *)event)->state;
    }
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL StringToPath(XrInstance instance, const char *text, XrPath *path) {
    if (!good_instance(instance)) return XR_ERROR_HANDLE_INVALID;
    if (text[0] != '/') return XR_ERROR_PATH_FORMAT_INVALID;
    *path = intern(text);
    return *path == XR_NULL_PATH ? XR_ERROR_PATH_COUNT_EXCEEDED : XR_SUCCESS;
}

static XrResult XRAPI_CALL PathToString(XrInstance instance, XrPath path, uint32_t capacity, uint32_t *count, char *buffer) {
    if (!good_instance(instance)) return XR_ERROR_HANDLE_INVALID;
    const char *text = path_text(path);
    if (!*text) return XR_ERROR_PATH_INVALID;
    *count = (uint32_t)strlen(text) + 1;
    if (capacity == 0) return XR_SUCCESS;
    if (capacity < *count) return XR_ERROR_SIZE_INSUFFICIENT;
    memcpy(buffer, text, *count);
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL GetSystem(XrInstance instance, const XrSystemGetInfo *info, XrSystemId *system) {
    if (!good_instance(instance)) return XR_ERROR_HANDLE_INVALID;
    FAIL_IF_SCRIPTED("xrGetSystem");
    if (info->type != XR_TYPE_SYSTEM_GET_INFO) return invalid("xrGetSystem", "type");
    if (info->formFactor != XR_FORM_FACTOR_HEAD_MOUNTED_DISPLAY) return XR_ERROR_FORM_FACTOR_UNSUPPORTED;
    rt.systemAsked = 1;
    *system = SYSTEM_ID;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL GetSystemProperties(XrInstance instance, XrSystemId system, XrSystemProperties *properties) {
    if (!good_instance(instance) || system != SYSTEM_ID) return XR_ERROR_HANDLE_INVALID;
    properties->systemId = SYSTEM_ID;
    properties->vendorId = 0x5654;
    snprintf(properties->systemName, XR_MAX_SYSTEM_NAME_SIZE, "Scripted headset");
    properties->graphicsProperties.maxLayerCount = 16;
    properties->graphicsProperties.maxSwapchainImageWidth = 4096;
    properties->graphicsProperties.maxSwapchainImageHeight = 4096;
    properties->trackingProperties.orientationTracking = XR_TRUE;
    properties->trackingProperties.positionTracking = XR_TRUE;
    for (XrBaseOutStructure *next = (XrBaseOutStructure *)properties->next; next; next = next->next) {
        if (next->type == XR_TYPE_SYSTEM_HAND_TRACKING_PROPERTIES_EXT) {
            ((XrSystemHandTrackingPropertiesEXT *)next)->supportsHandTracking = is_enabled(XR_EXT_HAND_TRACKING_EXTENSION_NAME);
        } else if (next->type == XR_TYPE_SYSTEM_PASSTHROUGH_PROPERTIES_FB) {
            ((XrSystemPassthroughPropertiesFB *)next)->supportsPassthrough = is_enabled(XR_FB_PASSTHROUGH_EXTENSION_NAME);
        }
    }
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL EnumerateViewConfigurations(XrInstance instance, XrSystemId system, uint32_t capacity, uint32_t *count,
                                                       XrViewConfigurationType *types) {
    if (!good_instance(instance) || system != SYSTEM_ID) return XR_ERROR_HANDLE_INVALID;
    *count = 1;
    if (capacity >= 1) types[0] = XR_VIEW_CONFIGURATION_TYPE_PRIMARY_STEREO;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL EnumerateViewConfigurationViews(XrInstance instance, XrSystemId system, XrViewConfigurationType type,
                                                           uint32_t capacity, uint32_t *count, XrViewConfigurationView *views) {
    if (!good_instance(instance) || system != SYSTEM_ID) return XR_ERROR_HANDLE_INVALID;
    if (type != XR_VIEW_CONFIGURATION_TYPE_PRIMARY_STEREO) return XR_ERROR_VIEW_CONFIGURATION_TYPE_UNSUPPORTED;
    *count = 2;
    if (capacity == 0) return XR_SUCCESS;
    if (capacity < 2) return XR_ERROR_SIZE_INSUFFICIENT;
    for (int i = 0; i < 2; i++) {
        if (views[i].type != XR_TYPE_VIEW_CONFIGURATION_VIEW) return invalid("xrEnumerateViewConfigurationViews", "type");
        views[i].recommendedImageRectWidth = (uint32_t)rt.eyeWidth;
        views[i].recommendedImageRectHeight = (uint32_t)rt.eyeHeight;
        views[i].maxImageRectWidth = views[i].maxImageRectHeight = 4096;
        views[i].recommendedSwapchainSampleCount = 1;
        views[i].maxSwapchainSampleCount = 4;
    }
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL EnumerateEnvironmentBlendModes(XrInstance instance, XrSystemId system, XrViewConfigurationType type,
                                                          uint32_t capacity, uint32_t *count, XrEnvironmentBlendMode *modes) {
    (void)type;
    if (!good_instance(instance) || system != SYSTEM_ID) return XR_ERROR_HANDLE_INVALID;
    *count = 1;
    if (capacity >= 1) modes[0] = XR_ENVIRONMENT_BLEND_MODE_OPAQUE;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL GetOpenGLGraphicsRequirements(XrInstance instance, XrSystemId system,
                                                         XrGraphicsRequirementsOpenGLKHR *requirements) {
    if (!good_instance(instance) || system != SYSTEM_ID) return XR_ERROR_HANDLE_INVALID;
    if (requirements->type != XR_TYPE_GRAPHICS_REQUIREMENTS_OPENGL_KHR) return invalid("xrGetOpenGLGraphicsRequirementsKHR", "type");
    requirements->minApiVersionSupported = XR_MAKE_VERSION(3, 3, 0);
    requirements->maxApiVersionSupported = XR_MAKE_VERSION(4, 6, 0);
    rt.systemAsked = 2;
    return XR_SUCCESS;
}

/* ---- Session. ---- */

static int load_gl(void) {
    if (gl.genTextures) return 1;
    void *lib = dlopen("libGL.so.1", RTLD_NOW | RTLD_GLOBAL);
    if (!lib) return 0;
    gl.genTextures = (GenTexturesFn)dlsym(lib, "glGenTextures");
    gl.deleteTextures = (DeleteTexturesFn)dlsym(lib, "glDeleteTextures");
    gl.bindTexture = (BindTextureFn)dlsym(lib, "glBindTexture");
    gl.texImage2D = (TexImage2DFn)dlsym(lib, "glTexImage2D");
    gl.texParameteri = (TexParameteriFn)dlsym(lib, "glTexParameteri");
    gl.getTexImage = (GetTexImageFn)dlsym(lib, "glGetTexImage");
    gl.getIntegerv = (GetIntegervFn)dlsym(lib, "glGetIntegerv");
    gl.currentContext = (GetCurrentContextFn)dlsym(lib, "glXGetCurrentContext");
    GetProcAddressFn proc = (GetProcAddressFn)dlsym(lib, "glXGetProcAddressARB");
    if (proc) {
        gl.fenceSync = (FenceSyncFn)proc((const unsigned char *)"glFenceSync");
        gl.clientWaitSync = (ClientWaitSyncFn)proc((const unsigned char *)"glClientWaitSync");
        gl.deleteSync = (DeleteSyncFn)proc((const unsigned char *)"glDeleteSync");
    }
    return gl.genTextures && gl.bindTexture && gl.texImage2D && gl.currentContext && gl.getTexImage;
}

static XrResult XRAPI_CALL CreateSession(XrInstance instance, const XrSessionCreateInfo *info, XrSession *session) {
    if (!good_instance(instance)) return XR_ERROR_HANDLE_INVALID;
    FAIL_IF_SCRIPTED("xrCreateSession");
    if (info->type != XR_TYPE_SESSION_CREATE_INFO || info->systemId != SYSTEM_ID) return invalid("xrCreateSession", "info");
    if (rt.systemAsked != 2) return invalid("xrCreateSession", "graphics requirements not asked");
    if (rt.session) return invalid("xrCreateSession", "a session exists");
    const XrGraphicsBindingOpenGLXlibKHR *binding = (const XrGraphicsBindingOpenGLXlibKHR *)info->next;
    if (!binding || binding->type != XR_TYPE_GRAPHICS_BINDING_OPENGL_XLIB_KHR) {
        record("error xrCreateSession no OpenGL Xlib binding");
        return XR_ERROR_GRAPHICS_DEVICE_INVALID;
    }
    if (!load_gl() || !binding->xDisplay || !binding->glxContext || gl.currentContext() != (void *)binding->glxContext) {
        record("error xrCreateSession the binding's context is not current");
        return XR_ERROR_GRAPHICS_DEVICE_INVALID;
    }
    rt.session = 1;
    record("session created");
    queue_state(XR_SESSION_STATE_IDLE);
    queue_state(XR_SESSION_STATE_READY);
    *session = (XrSession)(uint64_t)SESSION_HANDLE;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL DestroySession(XrSession session) {
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    for (int i = 0; i < 8; i++) {
        if (rt.swapchains[i].used) {
            record("error xrDestroySession swapchain %d left", i);
        }
    }
    record("session destroyed");
    rt.session = 0;
    rt.running = 0;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL BeginSession(XrSession session, const XrSessionBeginInfo *info) {
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    FAIL_IF_SCRIPTED("xrBeginSession");
    if (rt.state != XR_SESSION_STATE_READY) return XR_ERROR_SESSION_NOT_READY;
    if (info->primaryViewConfigurationType != XR_VIEW_CONFIGURATION_TYPE_PRIMARY_STEREO) {
        return XR_ERROR_VIEW_CONFIGURATION_TYPE_UNSUPPORTED;
    }
    rt.running = 1;
    record("session begun");
    queue_state(XR_SESSION_STATE_SYNCHRONIZED);
    queue_state(XR_SESSION_STATE_VISIBLE);
    if (!rt.focusHeld) queue_state(XR_SESSION_STATE_FOCUSED);
    if (rt.exitRequested) queue_state(XR_SESSION_STATE_STOPPING);
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL EndSession(XrSession session) {
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    if (!rt.running) return XR_ERROR_SESSION_NOT_RUNNING;
    if (rt.state != XR_SESSION_STATE_STOPPING) return XR_ERROR_SESSION_NOT_STOPPING;
    rt.running = 0;
    record("session ended");
    queue_state(XR_SESSION_STATE_IDLE);
    if (rt.exitRequested) queue_state(XR_SESSION_STATE_EXITING);
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL RequestExitSession(XrSession session) {
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    if (!rt.running) return XR_ERROR_SESSION_NOT_RUNNING;
    rt.exitRequested = 1;
    record("exit requested");
    queue_state(XR_SESSION_STATE_STOPPING);
    return XR_SUCCESS;
}

/* ---- Spaces. ---- */

static XrResult XRAPI_CALL EnumerateReferenceSpaces(XrSession session, uint32_t capacity, uint32_t *count, XrReferenceSpaceType *types) {
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    static const XrReferenceSpaceType offered[] = {XR_REFERENCE_SPACE_TYPE_VIEW, XR_REFERENCE_SPACE_TYPE_LOCAL, XR_REFERENCE_SPACE_TYPE_STAGE};
    *count = 3;
    if (capacity == 0) return XR_SUCCESS;
    if (capacity < 3) return XR_ERROR_SIZE_INSUFFICIENT;
    memcpy(types, offered, sizeof offered);
    return XR_SUCCESS;
}

static XrResult new_space(Space space, XrSpace *out) {
    for (int i = 0; i < MAX_ITEMS; i++) {
        if (rt.spaces[i].kind == 0) {
            rt.spaces[i] = space;
            *out = (XrSpace)(uint64_t)(SPACE_BASE + i);
            return XR_SUCCESS;
        }
    }
    return XR_ERROR_LIMIT_REACHED;
}

static XrResult XRAPI_CALL CreateReferenceSpace(XrSession session, const XrReferenceSpaceCreateInfo *info, XrSpace *space) {
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    if (info->type != XR_TYPE_REFERENCE_SPACE_CREATE_INFO) return invalid("xrCreateReferenceSpace", "type");
    if (info->referenceSpaceType != XR_REFERENCE_SPACE_TYPE_VIEW && info->referenceSpaceType != XR_REFERENCE_SPACE_TYPE_LOCAL
        && info->referenceSpaceType != XR_REFERENCE_SPACE_TYPE_STAGE) {
        return XR_ERROR_REFERENCE_SPACE_UNSUPPORTED;
    }
    record("reference space %s", info->referenceSpaceType == XR_REFERENCE_SPACE_TYPE_STAGE ? "stage"
                                 : info->referenceSpaceType == XR_REFERENCE_SPACE_TYPE_VIEW ? "view" : "local");
    Space s = {1, info->referenceSpaceType, -1, XR_NULL_PATH, info->poseInReferenceSpace};
    return new_space(s, space);
}

static const char *bound_component(int action, XrPath subaction);

static XrResult XRAPI_CALL CreateActionSpace(XrSession session, const XrActionSpaceCreateInfo *info, XrSpace *space) {
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    int action = handle_index((uint64_t)info->action, ACTION_BASE);
    if (action < 0 || !rt.actions[action].used) return XR_ERROR_HANDLE_INVALID;
    if (rt.actions[action].type != XR_ACTION_TYPE_POSE_INPUT) return XR_ERROR_ACTION_TYPE_MISMATCH;
    Space s = {2, 0, action, info->subactionPath, info->poseInActionSpace};
    return new_space(s, space);
}

static XrResult XRAPI_CALL DestroySpace(XrSpace space) {
    int i = handle_index((uint64_t)space, SPACE_BASE);
    if (i < 0 || rt.spaces[i].kind == 0) return XR_ERROR_HANDLE_INVALID;
    rt.spaces[i].kind = 0;
    return XR_SUCCESS;
}

/* Where a space is in the stage, or 0 when it cannot be located now; *tracked tells whether it is tracked. */
static int space_pose(int index, XrPosef *pose, int *tracked) {
    Space *s = &rt.spaces[index];
    *tracked = 1;
    XrPosef base = Identity;
    if (s->kind == 1) {
        if (s->reference == XR_REFERENCE_SPACE_TYPE_VIEW) base = rt.head;
    } else if (s->kind == 2) {
        int side = side_of(s->subaction);
        const char *component = side >= 0 ? bound_component(s->action, s->subaction) : NULL;
        const Controller *c = side >= 0 ? &rt.synced[side] : NULL;
        if (!component || !c->active || !rt.syncedFocus) return 0;
        base = strstr(component, "aim") ? c->aim : c->grip;
        *tracked = c->tracked;
    } else {
        return 0;
    }
    *pose = compose(base, s->offset);
    return 1;
}

static XrResult XRAPI_CALL LocateSpace(XrSpace space, XrSpace baseSpace, XrTime time, XrSpaceLocation *location) {
    (void)time;
    int a = handle_index((uint64_t)space, SPACE_BASE), b = handle_index((uint64_t)baseSpace, SPACE_BASE);
    if (a < 0 || b < 0 || !rt.spaces[a].kind || !rt.spaces[b].kind) return XR_ERROR_HANDLE_INVALID;
    if (location->type != XR_TYPE_SPACE_LOCATION) return invalid("xrLocateSpace", "type");
    XrPosef pa, pb;
    int ta, tb;
    location->locationFlags = 0;
    if (space_pose(a, &pa, &ta) && space_pose(b, &pb, &tb)) {
        location->pose = compose(inverse(pb), pa);
        location->locationFlags = XR_SPACE_LOCATION_POSITION_VALID_BIT | XR_SPACE_LOCATION_ORIENTATION_VALID_BIT;
        if (ta && tb) location->locationFlags |= XR_SPACE_LOCATION_POSITION_TRACKED_BIT | XR_SPACE_LOCATION_ORIENTATION_TRACKED_BIT;
    }
    return XR_SUCCESS;
}

/* ---- Swapchains. ---- */

#define GL_TEXTURE_2D 0x0DE1
#define GL_TEXTURE_BINDING_2D 0x8069
#define GL_RGBA 0x1908
#define GL_RGBA8 0x8058
#define GL_SRGB8_ALPHA8 0x8C43
#define GL_UNSIGNED_BYTE 0x1401
#define GL_TEXTURE_MIN_FILTER 0x2801
#define GL_LINEAR 0x2601

static XrResult XRAPI_CALL EnumerateSwapchainFormats(XrSession session, uint32_t capacity, uint32_t *count, int64_t *formats) {
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    *count = 2;
    if (capacity == 0) return XR_SUCCESS;
    if (capacity < 2) return XR_ERROR_SIZE_INSUFFICIENT;
    formats[0] = GL_SRGB8_ALPHA8;
    formats[1] = GL_RGBA8;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL CreateSwapchain(XrSession session, const XrSwapchainCreateInfo *info, XrSwapchain *swapchain) {
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    FAIL_IF_SCRIPTED("xrCreateSwapchain");
    if (info->type != XR_TYPE_SWAPCHAIN_CREATE_INFO) return invalid("xrCreateSwapchain", "type");
    if (info->format != GL_SRGB8_ALPHA8 && info->format != GL_RGBA8) return XR_ERROR_SWAPCHAIN_FORMAT_UNSUPPORTED;
    if (info->width == 0 || info->height == 0 || info->arraySize != 1 || info->faceCount != 1 || info->mipCount != 1) {
        return invalid("xrCreateSwapchain", "size");
    }
    for (int i = 0; i < 8; i++) {
        Swapchain *s = &rt.swapchains[i];
        if (s->used) continue;
        memset(s, 0, sizeof *s);
        s->used = 1;
        s->width = (int)info->width;
        s->height = (int)info->height;
        s->format = info->format;
        s->acquired = s->waited = s->lastReleased = -1;
        int bound = 0;
        gl.getIntegerv(GL_TEXTURE_BINDING_2D, &bound);
        gl.genTextures(3, s->textures);
        for (int j = 0; j < 3; j++) {
            gl.bindTexture(GL_TEXTURE_2D, s->textures[j]);
            gl.texImage2D(GL_TEXTURE_2D, 0, (int)info->format, s->width, s->height, 0, GL_RGBA, GL_UNSIGNED_BYTE, NULL);
            gl.texParameteri(GL_TEXTURE_2D, GL_TEXTURE_MIN_FILTER, GL_LINEAR);
        }
        gl.bindTexture(GL_TEXTURE_2D, (unsigned)bound);
        record("swapchain %dx%d format 0x%llx", s->width, s->height, (long long)info->format);
        *swapchain = (XrSwapchain)(uint64_t)(SWAPCHAIN_BASE + i);
        return XR_SUCCESS;
    }
    return XR_ERROR_LIMIT_REACHED;
}

static Swapchain *swapchain_of(XrSwapchain handle) {
    int i = handle_index((uint64_t)handle, SWAPCHAIN_BASE);
    return i >= 0 && i < 8 && rt.swapchains[i].used ? &rt.swapchains[i] : NULL;
}

#define GL_SYNC_GPU_COMMANDS_COMPLETE 0x9117
#define GL_TIMEOUT_EXPIRED 0x911B
#define GL_WAIT_FAILED 0x911D

/* Whether the GPU still has the app's draws into this image to do; asked without flushing and without waiting. */
static int still_drawing(void *fence) {
    unsigned status = gl.clientWaitSync(fence, 0, 0);
    return status == GL_TIMEOUT_EXPIRED || status == GL_WAIT_FAILED;
}

static XrResult XRAPI_CALL DestroySwapchain(XrSwapchain handle) {
    Swapchain *s = swapchain_of(handle);
    if (!s) return XR_ERROR_HANDLE_INVALID;
    if (rt.freeImagesAtDestroy && gl.fenceSync) {
        void *now = gl.fenceSync(GL_SYNC_GPU_COMMANDS_COMPLETE, 0);
        if (still_drawing(now)) record("error xrDestroySwapchain images freed under pending draws");
        gl.deleteSync(now);
    }
    if (gl.deleteTextures) gl.deleteTextures(3, s->textures);
    s->used = 0;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL EnumerateSwapchainImages(XrSwapchain handle, uint32_t capacity, uint32_t *count, XrSwapchainImageBaseHeader *images) {
    Swapchain *s = swapchain_of(handle);
    if (!s) return XR_ERROR_HANDLE_INVALID;
    *count = 3;
    if (capacity == 0) return XR_SUCCESS;
    if (capacity < 3) return XR_ERROR_SIZE_INSUFFICIENT;
    XrSwapchainImageOpenGLKHR *gl_images = (XrSwapchainImageOpenGLKHR *)images;
    for (int i = 0; i < 3; i++) {
        if (gl_images[i].type != XR_TYPE_SWAPCHAIN_IMAGE_OPENGL_KHR) return invalid("xrEnumerateSwapchainImages", "type");
        gl_images[i].image = s->textures[i];
    }
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL AcquireSwapchainImage(XrSwapchain handle, const XrSwapchainImageAcquireInfo *info, uint32_t *index) {
    FAIL_IF_SCRIPTED("xrAcquireSwapchainImage");
    (void)info;
    Swapchain *s = swapchain_of(handle);
    if (!s) return XR_ERROR_HANDLE_INVALID;
    if (s->acquired >= 0) return XR_ERROR_CALL_ORDER_INVALID;
    s->acquired = s->next;
    s->next = (s->next + 1) % 3;
    *index = (uint32_t)s->acquired;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL WaitSwapchainImage(XrSwapchain handle, const XrSwapchainImageWaitInfo *info) {
    FAIL_IF_SCRIPTED("xrWaitSwapchainImage");
    (void)info;
    Swapchain *s = swapchain_of(handle);
    if (!s) return XR_ERROR_HANDLE_INVALID;
    if (s->acquired < 0 || s->waited >= 0) return XR_ERROR_CALL_ORDER_INVALID;
    s->waited = s->acquired;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL ReleaseSwapchainImage(XrSwapchain handle, const XrSwapchainImageReleaseInfo *info) {
    FAIL_IF_SCRIPTED("xrReleaseSwapchainImage");
    (void)info;
    Swapchain *s = swapchain_of(handle);
    if (!s) return XR_ERROR_HANDLE_INVALID;
    if (s->waited < 0) return XR_ERROR_CALL_ORDER_INVALID;
    s->lastReleased = s->waited;
    s->acquired = s->waited = -1;
    return XR_SUCCESS;
}

/* ---- Frames. ---- */

static void run_timeline(void) {
    for (int i = 0; i < rt.timelineCount; i++) {
        if (rt.timeline[i].frame == rt.frame) {
            apply_state_command(rt.timeline[i].command);
        }
    }
}

static XrResult XRAPI_CALL WaitFrame(XrSession session, const XrFrameWaitInfo *info, XrFrameState *state) {
    FAIL_IF_SCRIPTED("xrWaitFrame");
    (void)info;
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    if (!rt.running) return XR_ERROR_SESSION_NOT_RUNNING;
    if (state->type != XR_TYPE_FRAME_STATE) return invalid("xrWaitFrame", "type");
    if (rt.frameWaited) return invalid("xrWaitFrame", "waited twice without a begun frame");
    rt.frame++;
    rt.inspectFrame = 0;
    read_script(1);
    run_timeline();
    rt.displayTime = 1000000000LL + rt.frame * FRAME_PERIOD;
    rt.frameWaited = 1;
    state->predictedDisplayTime = rt.displayTime;
    state->predictedDisplayPeriod = FRAME_PERIOD;
    state->shouldRender = rt.state == XR_SESSION_STATE_VISIBLE || rt.state == XR_SESSION_STATE_FOCUSED;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL BeginFrame(XrSession session, const XrFrameBeginInfo *info) {
    (void)info;
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    if (!rt.running) return XR_ERROR_SESSION_NOT_RUNNING;
    if (!rt.frameWaited) return XR_ERROR_CALL_ORDER_INVALID;
    rt.frameWaited = 0;
    if (rt.frameBegun) return XR_FRAME_DISCARDED;
    rt.frameBegun = 1;
    return XR_SUCCESS;
}

static void inspect_eye(int eye, const XrSwapchainSubImage *image) {
    Swapchain *s = swapchain_of(image->swapchain);
    if (!s || s->lastReleased < 0) {
        record("error xrEndFrame eye %d image never released", eye);
        return;
    }
    unsigned char *pixels = malloc((size_t)s->width * (size_t)s->height * 4);
    int bound = 0;
    gl.getIntegerv(GL_TEXTURE_BINDING_2D, &bound);
    gl.bindTexture(GL_TEXTURE_2D, s->textures[s->lastReleased]);
    gl.getTexImage(GL_TEXTURE_2D, 0, GL_RGBA, GL_UNSIGNED_BYTE, pixels);
    gl.bindTexture(GL_TEXTURE_2D, (unsigned)bound);
    const unsigned char *p = pixels + ((size_t)(s->height / 2) * (size_t)s->width + (size_t)(s->width / 2)) * 4;
    record("frame %lld eye %d centre %d %d %d %d", (long long)rt.frame, eye, p[0], p[1], p[2], p[3]);
    free(pixels);
}

static XrResult XRAPI_CALL EndFrame(XrSession session, const XrFrameEndInfo *info) {
    FAIL_IF_SCRIPTED("xrEndFrame");
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    if (!rt.running) return XR_ERROR_SESSION_NOT_RUNNING;
    if (!rt.frameBegun) return XR_ERROR_CALL_ORDER_INVALID;
    rt.frameBegun = 0;
    if (info->type != XR_TYPE_FRAME_END_INFO) return invalid("xrEndFrame", "type");
    if (info->displayTime != rt.displayTime) return invalid("xrEndFrame", "display time is not the predicted one");
    if (info->environmentBlendMode != XR_ENVIRONMENT_BLEND_MODE_OPAQUE) return XR_ERROR_ENVIRONMENT_BLEND_MODE_UNSUPPORTED;
    char kinds[256] = "";
    for (uint32_t i = 0; i < info->layerCount; i++) {
        const XrCompositionLayerBaseHeader *layer = info->layers[i];
        if (layer->type == XR_TYPE_COMPOSITION_LAYER_PROJECTION) {
            const XrCompositionLayerProjection *projection = (const XrCompositionLayerProjection *)layer;
            if (projection->viewCount != 2) return invalid("xrEndFrame", "projection needs two views");
            for (uint32_t v = 0; v < 2; v++) {
                const XrCompositionLayerProjectionView *view = &projection->views[v];
                if (view->type != XR_TYPE_COMPOSITION_LAYER_PROJECTION_VIEW) return invalid("xrEndFrame", "view type");
                Swapchain *s = swapchain_of(view->subImage.swapchain);
                if (!s) return XR_ERROR_HANDLE_INVALID;
                if (s->acquired >= 0) return invalid("xrEndFrame", "image still acquired");
                if (rt.inspectFrame) inspect_eye((int)v, &view->subImage);
            }
            strncat(kinds, (projection->layerFlags & XR_COMPOSITION_LAYER_BLEND_TEXTURE_SOURCE_ALPHA_BIT) ? " projection+alpha" : " projection",
                    sizeof kinds - strlen(kinds) - 1);
        } else if (layer->type == XR_TYPE_COMPOSITION_LAYER_PASSTHROUGH_FB) {
            const XrCompositionLayerPassthroughFB *passthrough = (const XrCompositionLayerPassthroughFB *)layer;
            if ((uint64_t)passthrough->layerHandle != PASSTHROUGH_LAYER_HANDLE || !rt.passthroughLayer) {
                return invalid("xrEndFrame", "passthrough layer handle");
            }
            strncat(kinds, " passthrough", sizeof kinds - strlen(kinds) - 1);
        } else {
            return XR_ERROR_LAYER_INVALID;
        }
    }
    record("frame %lld layers%s", (long long)rt.frame, info->layerCount ? kinds : " none");
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL LocateViews(XrSession session, const XrViewLocateInfo *info, XrViewState *state, uint32_t capacity,
                                       uint32_t *count, XrView *views) {
    FAIL_IF_SCRIPTED("xrLocateViews");
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    if (info->viewConfigurationType != XR_VIEW_CONFIGURATION_TYPE_PRIMARY_STEREO) return XR_ERROR_VIEW_CONFIGURATION_TYPE_UNSUPPORTED;
    *count = 2;
    if (capacity == 0) return XR_SUCCESS;
    if (capacity < 2) return XR_ERROR_SIZE_INSUFFICIENT;
    int b = handle_index((uint64_t)info->space, SPACE_BASE);
    XrPosef base;
    int tracked;
    if (b < 0 || !rt.spaces[b].kind || !space_pose(b, &base, &tracked)) return XR_ERROR_HANDLE_INVALID;
    for (int i = 0; i < 2; i++) {
        if (views[i].type != XR_TYPE_VIEW) return invalid("xrLocateViews", "type");
        XrPosef eye = Identity;
        eye.position.x = i == 0 ? -0.032f : 0.032f;
        views[i].pose = compose(inverse(base), compose(rt.head, eye));
        /* A slightly wider view towards each eye's own side, as real lenses give. */
        views[i].fov.angleLeft = i == 0 ? -0.85f : -0.75f;
        views[i].fov.angleRight = i == 0 ? 0.75f : 0.85f;
        views[i].fov.angleUp = 0.8f;
        views[i].fov.angleDown = -0.8f;
    }
    state->viewStateFlags = XR_VIEW_STATE_POSITION_VALID_BIT | XR_VIEW_STATE_ORIENTATION_VALID_BIT
                            | XR_VIEW_STATE_POSITION_TRACKED_BIT | XR_VIEW_STATE_ORIENTATION_TRACKED_BIT;
    return XR_SUCCESS;
}

/* ---- Actions. ---- */

static XrResult XRAPI_CALL CreateActionSet(XrInstance instance, const XrActionSetCreateInfo *info, XrActionSet *set) {
    if (!good_instance(instance)) return XR_ERROR_HANDLE_INVALID;
    if (info->type != XR_TYPE_ACTION_SET_CREATE_INFO) return invalid("xrCreateActionSet", "type");
    for (int i = 0; i < MAX_ITEMS; i++) {
        if (!rt.actionSets[i]) {
            rt.actionSets[i] = 1;
            *set = (XrActionSet)(uint64_t)(ACTION_SET_BASE + i);
            return XR_SUCCESS;
        }
    }
    return XR_ERROR_LIMIT_REACHED;
}

static XrResult XRAPI_CALL DestroyActionSet(XrActionSet set) {
    int i = handle_index((uint64_t)set, ACTION_SET_BASE);
    if (i < 0 || !rt.actionSets[i]) return XR_ERROR_HANDLE_INVALID;
    rt.actionSets[i] = 0;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL CreateAction(XrActionSet set, const XrActionCreateInfo *info, XrAction *action) {
    int s = handle_index((uint64_t)set, ACTION_SET_BASE);
    if (s < 0 || !rt.actionSets[s]) return XR_ERROR_HANDLE_INVALID;
    if (info->type != XR_TYPE_ACTION_CREATE_INFO || info->countSubactionPaths > 4) return invalid("xrCreateAction", "info");
    if (rt.attached) return XR_ERROR_ACTIONSETS_ALREADY_ATTACHED;
    for (int i = 0; i < MAX_ITEMS; i++) {
        Action *a = &rt.actions[i];
        if (a->used) continue;
        a->used = 1;
        a->type = info->actionType;
        snprintf(a->name, sizeof a->name, "%s", info->actionName);
        a->subactionCount = info->countSubactionPaths;
        memcpy(a->subactions, info->subactionPaths, sizeof(XrPath) * info->countSubactionPaths);
        *action = (XrAction)(uint64_t)(ACTION_BASE + i);
        return XR_SUCCESS;
    }
    return XR_ERROR_LIMIT_REACHED;
}

static XrResult XRAPI_CALL DestroyAction(XrAction action) {
    int i = handle_index((uint64_t)action, ACTION_BASE);
    if (i < 0 || !rt.actions[i].used) return XR_ERROR_HANDLE_INVALID;
    rt.actions[i].used = 0;
    return XR_SUCCESS;
}

static const char *profile_inputs(const char *profile) {
    for (size_t i = 0; i < sizeof KnownProfiles / sizeof KnownProfiles[0]; i++) {
        if (strcmp(KnownProfiles[i][0], profile) == 0) return KnownProfiles[i][1];
    }
    return NULL;
}

/* Whether a binding path names an input of the profile, such as /user/hand/left/input/trigger/value. */
static int profile_has(const char *inputs, const char *path) {
    const char *component;
    if (strncmp(path, "/user/hand/left/", 16) == 0) component = path + 15;
    else if (strncmp(path, "/user/hand/right/", 17) == 0) component = path + 16;
    else return 0;
    size_t length = strlen(component);
    for (const char *at = strstr(inputs, component); at; at = strstr(at + 1, component)) {
        if ((at == inputs || at[-1] == ' ') && (at[length] == ' ' || at[length] == 0)) return 1;
    }
    return 0;
}

static XrResult XRAPI_CALL SuggestInteractionProfileBindings(XrInstance instance, const XrInteractionProfileSuggestedBinding *suggested) {
    FAIL_IF_SCRIPTED("xrSuggestInteractionProfileBindings");
    if (!good_instance(instance)) return XR_ERROR_HANDLE_INVALID;
    if (suggested->type != XR_TYPE_INTERACTION_PROFILE_SUGGESTED_BINDING) return invalid("xrSuggestInteractionProfileBindings", "type");
    if (rt.attached) return XR_ERROR_ACTIONSETS_ALREADY_ATTACHED;
    const char *profile = path_text(suggested->interactionProfile);
    const char *inputs = profile_inputs(profile);
    if (!inputs) return XR_ERROR_PATH_UNSUPPORTED;
    for (uint32_t i = 0; i < suggested->countSuggestedBindings; i++) {
        const char *path = path_text(suggested->suggestedBindings[i].binding);
        if (!profile_has(inputs, path)) {
            record("error xrSuggestInteractionProfileBindings %s has no %s", profile, path);
            return XR_ERROR_PATH_UNSUPPORTED;
        }
    }
    /* A new suggestion for a profile replaces the old one. */
    int kept = 0;
    for (int i = 0; i < rt.bindingCount; i++) {
        if (rt.bindings[i].profile != suggested->interactionProfile) rt.bindings[kept++] = rt.bindings[i];
    }
    rt.bindingCount = kept;
    for (uint32_t i = 0; i < suggested->countSuggestedBindings && rt.bindingCount < MAX_BINDINGS; i++) {
        int action = handle_index((uint64_t)suggested->suggestedBindings[i].action, ACTION_BASE);
        if (action < 0 || !rt.actions[action].used) return XR_ERROR_HANDLE_INVALID;
        Binding b = {suggested->interactionProfile, action, suggested->suggestedBindings[i].binding};
        rt.bindings[rt.bindingCount++] = b;
    }
    record("bindings %s %u", profile, suggested->countSuggestedBindings);
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL AttachSessionActionSets(XrSession session, const XrSessionActionSetsAttachInfo *info) {
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    if (rt.attached) return XR_ERROR_ACTIONSETS_ALREADY_ATTACHED;
    if (info->countActionSets == 0) return invalid("xrAttachSessionActionSets", "no sets");
    rt.attached = 1;
    record("action sets attached");
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL GetCurrentInteractionProfile(XrSession session, XrPath topLevel, XrInteractionProfileState *state) {
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    if (!rt.attached) return XR_ERROR_ACTIONSET_NOT_ATTACHED;
    (void)topLevel;
    state->interactionProfile = rt.profileAnnounced ? rt.profile : XR_NULL_PATH;
    return XR_SUCCESS;
}

/* The input path the current profile binds this action to on this hand, from after "/user/hand/<side>". */
static const char *bound_component(int action, XrPath subaction) {
    const char *hand = path_text(subaction);
    size_t length = strlen(hand);
    if (!rt.profile || !length) return NULL;
    for (int i = 0; i < rt.bindingCount; i++) {
        const Binding *b = &rt.bindings[i];
        const char *path = path_text(b->path);
        if (b->profile == rt.profile && b->action == action && strncmp(path, hand, length) == 0 && path[length] == '/') {
            return path + length;
        }
    }
    return NULL;
}

static XrResult XRAPI_CALL SyncActions(XrSession session, const XrActionsSyncInfo *info) {
    FAIL_IF_SCRIPTED("xrSyncActions");
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    if (info->type != XR_TYPE_ACTIONS_SYNC_INFO) return invalid("xrSyncActions", "type");
    if (!rt.attached) return XR_ERROR_ACTIONSET_NOT_ATTACHED;
    if (!rt.profileAnnounced && rt.profile) {
        rt.profileAnnounced = 1;
        XrEventDataBuffer buffer;
        memset(&buffer, 0, sizeof buffer);
        XrEventDataInteractionProfileChanged *changed = (XrEventDataInteractionProfileChanged *)&buffer;
        changed->type = XR_TYPE_EVENT_DATA_INTERACTION_PROFILE_CHANGED;
        changed->session = session;
        push_event(&buffer);
    }
    rt.syncedFocus = rt.state == XR_SESSION_STATE_FOCUSED;
    memcpy(rt.synced, rt.script, sizeof rt.synced);
    return rt.syncedFocus ? XR_SUCCESS : XR_SESSION_NOT_FOCUSED;
}

/* The value of one bound input: 0 to 1 for buttons and axes. */
static float input_value(const Controller *c, const char *component, int axis) {
    if (strstr(component, "/trigger")) return c->trigger;
    if (strstr(component, "/select")) return c->trigger > 0.5f ? 1.0f : 0.0f;
    if (strstr(component, "/squeeze")) {
        return strstr(component, "/click") ? (c->squeeze > 0.5f ? 1.0f : 0.0f) : c->squeeze;
    }
    if (strstr(component, "/thumbstick") || strstr(component, "/trackpad")) return axis == 0 ? c->stick.x : c->stick.y;
    if (strstr(component, "/menu")) return (float)c->menu;
    if (strstr(component, "/y/") || strstr(component, "/b/")) return (float)c->secondary;
    return 0.0f;
}

/* Finds the bound input for a state query; NULL (the action is inactive) when unbound, unfocused or not held. */
static const char *state_input(XrSession session, const XrActionStateGetInfo *info, XrActionType type, const Controller **c) {
    if (!good_session(session)) return NULL;
    int action = handle_index((uint64_t)info->action, ACTION_BASE);
    if (action < 0 || !rt.actions[action].used || rt.actions[action].type != type) return NULL;
    int side = side_of(info->subactionPath);
    if (side < 0 || !rt.syncedFocus || !rt.synced[side].active) return NULL;
    *c = &rt.synced[side];
    return bound_component(action, info->subactionPath);
}

static XrResult XRAPI_CALL GetActionStateBoolean(XrSession session, const XrActionStateGetInfo *info, XrActionStateBoolean *state) {
    const Controller *c = NULL;
    const char *input = state_input(session, info, XR_ACTION_TYPE_BOOLEAN_INPUT, &c);
    state->isActive = input != NULL;
    state->currentState = input && input_value(c, input, 0) > 0.5f;
    state->changedSinceLastSync = XR_FALSE;
    state->lastChangeTime = 0;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL GetActionStateFloat(XrSession session, const XrActionStateGetInfo *info, XrActionStateFloat *state) {
    const Controller *c = NULL;
    const char *input = state_input(session, info, XR_ACTION_TYPE_FLOAT_INPUT, &c);
    state->isActive = input != NULL;
    state->currentState = input ? input_value(c, input, 0) : 0.0f;
    state->changedSinceLastSync = XR_FALSE;
    state->lastChangeTime = 0;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL GetActionStateVector2f(XrSession session, const XrActionStateGetInfo *info, XrActionStateVector2f *state) {
    const Controller *c = NULL;
    const char *input = state_input(session, info, XR_ACTION_TYPE_VECTOR2F_INPUT, &c);
    state->isActive = input != NULL;
    state->currentState.x = input ? input_value(c, input, 0) : 0.0f;
    state->currentState.y = input ? input_value(c, input, 1) : 0.0f;
    state->changedSinceLastSync = XR_FALSE;
    state->lastChangeTime = 0;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL GetActionStatePose(XrSession session, const XrActionStateGetInfo *info, XrActionStatePose *state) {
    const Controller *c = NULL;
    state->isActive = state_input(session, info, XR_ACTION_TYPE_POSE_INPUT, &c) != NULL;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL ApplyHapticFeedback(XrSession session, const XrHapticActionInfo *info, const XrHapticBaseHeader *feedback) {
    FAIL_IF_SCRIPTED("xrApplyHapticFeedback");
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    int action = handle_index((uint64_t)info->action, ACTION_BASE);
    if (action < 0 || !rt.actions[action].used || rt.actions[action].type != XR_ACTION_TYPE_VIBRATION_OUTPUT) {
        return XR_ERROR_ACTION_TYPE_MISMATCH;
    }
    if (feedback->type != XR_TYPE_HAPTIC_VIBRATION) return invalid("xrApplyHapticFeedback", "type");
    const XrHapticVibration *vibration = (const XrHapticVibration *)feedback;
    const char *input = bound_component(action, info->subactionPath);
    if (input && rt.syncedFocus) {
        record("haptic %s amplitude %.2f duration %lld", path_text(info->subactionPath), vibration->amplitude, (long long)vibration->duration);
    }
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL StopHapticFeedback(XrSession session, const XrHapticActionInfo *info) {
    (void)info;
    return good_session(session) ? XR_SUCCESS : XR_ERROR_HANDLE_INVALID;
}

/* ---- Hand tracking (XR_EXT_hand_tracking). ---- */

/* An open right hand in its wrist's frame (fingers along -z, palm down); the left hand mirrors x. */
static const float HandShape[XR_HAND_JOINT_COUNT_EXT][3] = {
    {0, 0, -0.05f},                                                                             /* palm */
    {0, 0, 0},                                                                                  /* wrist */
    {-0.02f, 0, -0.02f}, {-0.035f, 0, -0.04f}, {-0.045f, 0, -0.06f}, {-0.06f, -0.01f, -0.10f},   /* thumb */
    {-0.02f, 0, -0.03f}, {-0.025f, 0, -0.09f}, {-0.025f, 0, -0.13f}, {-0.025f, 0, -0.155f}, {-0.025f, 0, -0.175f}, /* index */
    {-0.005f, 0, -0.03f}, {-0.008f, 0, -0.095f}, {-0.008f, 0, -0.14f}, {-0.008f, 0, -0.165f}, {-0.008f, 0, -0.185f},
    {0.01f, 0, -0.03f}, {0.009f, 0, -0.09f}, {0.009f, 0, -0.13f}, {0.009f, 0, -0.155f}, {0.009f, 0, -0.175f},
    {0.022f, 0, -0.03f}, {0.025f, 0, -0.08f}, {0.025f, 0, -0.11f}, {0.025f, 0, -0.13f}, {0.025f, 0, -0.145f},
};

static XrResult XRAPI_CALL CreateHandTracker(XrSession session, const XrHandTrackerCreateInfoEXT *info, XrHandTrackerEXT *tracker) {
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    FAIL_IF_SCRIPTED("xrCreateHandTrackerEXT");
    if (info->type != XR_TYPE_HAND_TRACKER_CREATE_INFO_EXT || info->handJointSet != XR_HAND_JOINT_SET_DEFAULT_EXT) {
        return invalid("xrCreateHandTrackerEXT", "info");
    }
    int side = info->hand == XR_HAND_LEFT_EXT ? 0 : info->hand == XR_HAND_RIGHT_EXT ? 1 : -1;
    if (side < 0) return invalid("xrCreateHandTrackerEXT", "hand");
    rt.handTrackers[side] = 1;
    record("hand tracker %s", side == 0 ? "left" : "right");
    *tracker = (XrHandTrackerEXT)(uint64_t)(TRACKER_BASE + side);
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL DestroyHandTracker(XrHandTrackerEXT tracker) {
    int side = handle_index((uint64_t)tracker, TRACKER_BASE);
    if (side < 0 || side > 1 || !rt.handTrackers[side]) return XR_ERROR_HANDLE_INVALID;
    rt.handTrackers[side] = 0;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL LocateHandJoints(XrHandTrackerEXT tracker, const XrHandJointsLocateInfoEXT *info, XrHandJointLocationsEXT *locations) {
    FAIL_IF_SCRIPTED("xrLocateHandJointsEXT");
    int side = handle_index((uint64_t)tracker, TRACKER_BASE);
    if (side < 0 || side > 1 || !rt.handTrackers[side]) return XR_ERROR_HANDLE_INVALID;
    if (locations->type != XR_TYPE_HAND_JOINT_LOCATIONS_EXT || locations->jointCount != XR_HAND_JOINT_COUNT_EXT) {
        return invalid("xrLocateHandJointsEXT", "locations");
    }
    int b = handle_index((uint64_t)info->baseSpace, SPACE_BASE);
    XrPosef base;
    int tracked;
    if (b < 0 || !rt.spaces[b].kind || !space_pose(b, &base, &tracked)) return XR_ERROR_HANDLE_INVALID;
    const Hand *hand = &rt.hands[side];
    locations->isActive = hand->tracked && rt.state == XR_SESSION_STATE_FOCUSED;
    for (int j = 0; j < XR_HAND_JOINT_COUNT_EXT; j++) {
        XrHandJointLocationEXT *joint = &locations->jointLocations[j];
        joint->locationFlags = 0;
        if (!locations->isActive) continue;
        XrPosef local = Identity;
        local.position.x = HandShape[j][0] * (side == 0 ? -1.0f : 1.0f);
        local.position.y = HandShape[j][1];
        local.position.z = HandShape[j][2];
        if (hand->pinch && (j == XR_HAND_JOINT_THUMB_TIP_EXT || j == XR_HAND_JOINT_INDEX_TIP_EXT)) {
            local.position.x = (side == 0 ? 0.045f : -0.045f) + (j == XR_HAND_JOINT_THUMB_TIP_EXT ? 0.002f : 0.0f);
            local.position.y = -0.01f;
            local.position.z = -0.11f;
        }
        joint->pose = compose(inverse(base), compose(hand->wrist, local));
        joint->radius = 0.008f;
        joint->locationFlags = XR_SPACE_LOCATION_POSITION_VALID_BIT | XR_SPACE_LOCATION_ORIENTATION_VALID_BIT
                               | XR_SPACE_LOCATION_POSITION_TRACKED_BIT | XR_SPACE_LOCATION_ORIENTATION_TRACKED_BIT;
    }
    return XR_SUCCESS;
}

/* ---- Passthrough (XR_FB_passthrough). ---- */

static XrResult XRAPI_CALL CreatePassthrough(XrSession session, const XrPassthroughCreateInfoFB *info, XrPassthroughFB *passthrough) {
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    if (info->type != XR_TYPE_PASSTHROUGH_CREATE_INFO_FB) return invalid("xrCreatePassthroughFB", "type");
    if (rt.passthroughCreated) return XR_ERROR_FEATURE_ALREADY_CREATED_PASSTHROUGH_FB;
    rt.passthroughCreated = 1;
    rt.passthroughRunning = (info->flags & XR_PASSTHROUGH_IS_RUNNING_AT_CREATION_BIT_FB) != 0;
    *passthrough = (XrPassthroughFB)(uint64_t)PASSTHROUGH_HANDLE;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL DestroyPassthrough(XrPassthroughFB passthrough) {
    if ((uint64_t)passthrough != PASSTHROUGH_HANDLE || !rt.passthroughCreated) return XR_ERROR_HANDLE_INVALID;
    rt.passthroughCreated = rt.passthroughRunning = 0;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL PassthroughStart(XrPassthroughFB passthrough) {
    if ((uint64_t)passthrough != PASSTHROUGH_HANDLE || !rt.passthroughCreated) return XR_ERROR_HANDLE_INVALID;
    FAIL_IF_SCRIPTED("xrPassthroughStartFB");
    rt.passthroughRunning = 1;
    record("passthrough started");
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL PassthroughPause(XrPassthroughFB passthrough) {
    if ((uint64_t)passthrough != PASSTHROUGH_HANDLE || !rt.passthroughCreated) return XR_ERROR_HANDLE_INVALID;
    rt.passthroughRunning = 0;
    record("passthrough paused");
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL CreatePassthroughLayer(XrSession session, const XrPassthroughLayerCreateInfoFB *info, XrPassthroughLayerFB *layer) {
    if (!good_session(session)) return XR_ERROR_HANDLE_INVALID;
    if (info->type != XR_TYPE_PASSTHROUGH_LAYER_CREATE_INFO_FB || (uint64_t)info->passthrough != PASSTHROUGH_HANDLE) {
        return invalid("xrCreatePassthroughLayerFB", "info");
    }
    rt.passthroughLayer = 1;
    rt.layerRunning = (info->flags & XR_PASSTHROUGH_IS_RUNNING_AT_CREATION_BIT_FB) != 0;
    *layer = (XrPassthroughLayerFB)(uint64_t)PASSTHROUGH_LAYER_HANDLE;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL DestroyPassthroughLayer(XrPassthroughLayerFB layer) {
    if ((uint64_t)layer != PASSTHROUGH_LAYER_HANDLE || !rt.passthroughLayer) return XR_ERROR_HANDLE_INVALID;
    rt.passthroughLayer = 0;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL PassthroughLayerResume(XrPassthroughLayerFB layer) {
    if ((uint64_t)layer != PASSTHROUGH_LAYER_HANDLE || !rt.passthroughLayer) return XR_ERROR_HANDLE_INVALID;
    rt.layerRunning = 1;
    return XR_SUCCESS;
}

static XrResult XRAPI_CALL PassthroughLayerPause(XrPassthroughLayerFB layer) {
    if ((uint64_t)layer != PASSTHROUGH_LAYER_HANDLE || !rt.passthroughLayer) return XR_ERROR_HANDLE_INVALID;
    rt.layerRunning = 0;
    return XR_SUCCESS;
}

/* ---- Dispatch. ---- */

typedef struct {
    const char *name;
    PFN_xrVoidFunction function;
    const char *extension;
} Entry;

#define ENTRY(name, function, extension) {name, (PFN_xrVoidFunction)function, extension}
static const Entry Entries[] = {
    ENTRY("xrEnumerateInstanceExtensionProperties", EnumerateInstanceExtensionProperties, NULL),
    ENTRY("xrEnumerateApiLayerProperties", EnumerateApiLayerProperties, NULL),
    ENTRY("xrCreateInstance", CreateInstance, NULL),
    ENTRY("xrDestroyInstance", DestroyInstance, NULL),
    ENTRY("xrGetInstanceProperties", GetInstanceProperties, NULL),
    ENTRY("xrResultToString", ResultToString, NULL),
    ENTRY("xrStructureTypeToString", StructureTypeToString, NULL),
    ENTRY("xrPollEvent", PollEvent, NULL),
    ENTRY("xrStringToPath", StringToPath, NULL),
    ENTRY("xrPathToString", PathToString, NULL),
    ENTRY("xrGetSystem", GetSystem, NULL),
    ENTRY("xrGetSystemProperties", GetSystemProperties, NULL),
    ENTRY("xrEnumerateViewConfigurations", EnumerateViewConfigurations, NULL),
    ENTRY("xrEnumerateViewConfigurationViews", EnumerateViewConfigurationViews, NULL),
    ENTRY("xrEnumerateEnvironmentBlendModes", EnumerateEnvironmentBlendModes, NULL),
    ENTRY("xrCreateSession", CreateSession, NULL),
    ENTRY("xrDestroySession", DestroySession, NULL),
    ENTRY("xrBeginSession", BeginSession, NULL),
    ENTRY("xrEndSession", EndSession, NULL),
    ENTRY("xrRequestExitSession", RequestExitSession, NULL),
    ENTRY("xrEnumerateReferenceSpaces", EnumerateReferenceSpaces, NULL),
    ENTRY("xrCreateReferenceSpace", CreateReferenceSpace, NULL),
    ENTRY("xrCreateActionSpace", CreateActionSpace, NULL),
    ENTRY("xrDestroySpace", DestroySpace, NULL),
    ENTRY("xrLocateSpace", LocateSpace, NULL),
    ENTRY("xrEnumerateSwapchainFormats", EnumerateSwapchainFormats, NULL),
    ENTRY("xrCreateSwapchain", CreateSwapchain, NULL),
    ENTRY("xrDestroySwapchain", DestroySwapchain, NULL),
    ENTRY("xrEnumerateSwapchainImages", EnumerateSwapchainImages, NULL),
    ENTRY("xrAcquireSwapchainImage", AcquireSwapchainImage, NULL),
    ENTRY("xrWaitSwapchainImage", WaitSwapchainImage, NULL),
    ENTRY("xrReleaseSwapchainImage", ReleaseSwapchainImage, NULL),
    ENTRY("xrWaitFrame", WaitFrame, NULL),
    ENTRY("xrBeginFrame", BeginFrame, NULL),
    ENTRY("xrEndFrame", EndFrame, NULL),
    ENTRY("xrLocateViews", LocateViews, NULL),
    ENTRY("xrCreateActionSet", CreateActionSet, NULL),
    ENTRY("xrDestroyActionSet", DestroyActionSet, NULL),
    ENTRY("xrCreateAction", CreateAction, NULL),
    ENTRY("xrDestroyAction", DestroyAction, NULL),
    ENTRY("xrSuggestInteractionProfileBindings", SuggestInteractionProfileBindings, NULL),
    ENTRY("xrAttachSessionActionSets", AttachSessionActionSets, NULL),
    ENTRY("xrGetCurrentInteractionProfile", GetCurrentInteractionProfile, NULL),
    ENTRY("xrSyncActions", SyncActions, NULL),
    ENTRY("xrGetActionStateBoolean", GetActionStateBoolean, NULL),
    ENTRY("xrGetActionStateFloat", GetActionStateFloat, NULL),
    ENTRY("xrGetActionStateVector2f", GetActionStateVector2f, NULL),
    ENTRY("xrGetActionStatePose", GetActionStatePose, NULL),
    ENTRY("xrApplyHapticFeedback", ApplyHapticFeedback, NULL),
    ENTRY("xrStopHapticFeedback", StopHapticFeedback, NULL),
    ENTRY("xrGetOpenGLGraphicsRequirementsKHR", GetOpenGLGraphicsRequirements, XR_KHR_OPENGL_ENABLE_EXTENSION_NAME),
    ENTRY("xrCreateHandTrackerEXT", CreateHandTracker, XR_EXT_HAND_TRACKING_EXTENSION_NAME),
    ENTRY("xrDestroyHandTrackerEXT", DestroyHandTracker, XR_EXT_HAND_TRACKING_EXTENSION_NAME),
    ENTRY("xrLocateHandJointsEXT", LocateHandJoints, XR_EXT_HAND_TRACKING_EXTENSION_NAME),
    ENTRY("xrCreatePassthroughFB", CreatePassthrough, XR_FB_PASSTHROUGH_EXTENSION_NAME),
    ENTRY("xrDestroyPassthroughFB", DestroyPassthrough, XR_FB_PASSTHROUGH_EXTENSION_NAME),
    ENTRY("xrPassthroughStartFB", PassthroughStart, XR_FB_PASSTHROUGH_EXTENSION_NAME),
    ENTRY("xrPassthroughPauseFB", PassthroughPause, XR_FB_PASSTHROUGH_EXTENSION_NAME),
    ENTRY("xrCreatePassthroughLayerFB", CreatePassthroughLayer, XR_FB_PASSTHROUGH_EXTENSION_NAME),
    ENTRY("xrDestroyPassthroughLayerFB", DestroyPassthroughLayer, XR_FB_PASSTHROUGH_EXTENSION_NAME),
    ENTRY("xrPassthroughLayerResumeFB", PassthroughLayerResume, XR_FB_PASSTHROUGH_EXTENSION_NAME),
    ENTRY("xrPassthroughLayerPauseFB", PassthroughLayerPause, XR_FB_PASSTHROUGH_EXTENSION_NAME),
};

static XrResult XRAPI_CALL GetInstanceProcAddr(XrInstance instance, const char *name, PFN_xrVoidFunction *function) {
    *function = NULL;
    int global = strcmp(name, "xrEnumerateInstanceExtensionProperties") == 0 || strcmp(name, "xrEnumerateApiLayerProperties") == 0
                 || strcmp(name, "xrCreateInstance") == 0;
    if (strcmp(name, "xrGetInstanceProcAddr") == 0) {
        *function = (PFN_xrVoidFunction)GetInstanceProcAddr;
        return XR_SUCCESS;
    }
    if (instance == XR_NULL_HANDLE && !global) return XR_ERROR_HANDLE_INVALID;
    for (size_t i = 0; i < sizeof Entries / sizeof Entries[0]; i++) {
        if (strcmp(Entries[i].name, name) == 0) {
            if (Entries[i].extension && !is_enabled(Entries[i].extension)) return XR_ERROR_FUNCTION_UNSUPPORTED;
            *function = Entries[i].function;
            return XR_SUCCESS;
        }
    }
    return XR_ERROR_FUNCTION_UNSUPPORTED;
}

EXPORT XrResult xrNegotiateLoaderRuntimeInterface(const NegotiateLoaderInfo *loaderInfo, NegotiateRuntimeRequest *request) {
    if (!loaderInfo || !request || loaderInfo->structType != LOADER_STRUCT_LOADER_INFO
        || request->structType != LOADER_STRUCT_RUNTIME_REQUEST || loaderInfo->minInterfaceVersion > 1) {
        return XR_ERROR_INITIALIZATION_FAILED;
    }
    request->runtimeInterfaceVersion = 1;
    request->runtimeApiVersion = XR_CURRENT_API_VERSION;
    request->getInstanceProcAddr = GetInstanceProcAddr;
    return XR_SUCCESS;
}
